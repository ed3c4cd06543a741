// libraries: Stateless
using System.Text;
using Stateless;
using Stateless.Graph;

public enum DoorState { Open, Closed, Locked, Broken }
public enum DoorTrigger { Open, Close, Lock, Unlock, Kick }

public static class Program
{
    public static string Run()
    {
        var log = new StringBuilder();
        // The lambdas below capture this variable, so the guards see its current value at the
        // moment a trigger fires.
        var strength = 2;
        var machine = new StateMachine<DoorState, DoorTrigger>(DoorState.Closed);
        // Binds a string argument to Unlock, so the guard on the locked state can inspect the key.
        var unlock = machine.SetTriggerParameters<string>(DoorTrigger.Unlock);

        machine.Configure(DoorState.Open)
            .Permit(DoorTrigger.Close, DoorState.Closed)
            .OnEntry(t => log.AppendLine($"opened by {t.Trigger}"));
        // The two Kick guards must exclude each other, since Stateless rejects a trigger with
        // several permitted handlers. Strength 2 absorbs two kicks (to 1, then 0), and the third
        // breaks the door. The internal transition changes no state and so runs no exit or entry
        // action.
        machine.Configure(DoorState.Closed)
            .Permit(DoorTrigger.Open, DoorState.Open)
            .Permit(DoorTrigger.Lock, DoorState.Locked)
            .PermitIf(DoorTrigger.Kick, DoorState.Broken, () => strength <= 0, "door is weak")
            .InternalTransitionIf(DoorTrigger.Kick, _ => strength > 0, _ => { strength--; log.AppendLine($"kicked, strength {strength}"); }, "door holds")
            .OnExit(t => log.AppendLine($"leaving closed: {t.Source} -> {t.Destination}"));
        // As a substate, Locked inherits Closed's triggers, including Open, and locking does not
        // run Closed's exit action. Ignoring Kick here hides the inherited handlers, so kicks cost
        // no strength while locked.
        machine.Configure(DoorState.Locked)
            .SubstateOf(DoorState.Closed)
            .PermitIf(unlock, DoorState.Closed, key => key == "brass", "right key")
            .Ignore(DoorTrigger.Kick)
            .OnEntryFrom(DoorTrigger.Lock, () => log.AppendLine("locked"));
        machine.Configure(DoorState.Broken).OnEntry(() => log.AppendLine("broken!"));
        machine.OnTransitioned(t => log.AppendLine($"  {t.Source} --{t.Trigger}--> {t.Destination}"));
        // Without this handler an unhandled trigger throws. The "iron" key ends up here because
        // its guard fails.
        machine.OnUnhandledTrigger((state, trigger) => log.AppendLine($"unhandled {trigger} in {state}"));

        machine.Fire(DoorTrigger.Open);
        machine.Fire(DoorTrigger.Close);
        machine.Fire(DoorTrigger.Lock);
        // Both answers are true while locked, through the superstate.
        log.AppendLine($"in closed? {machine.IsInState(DoorState.Closed)}; can open? {machine.CanFire(DoorTrigger.Open)}");
        machine.Fire(DoorTrigger.Kick);
        machine.Fire(unlock, "iron");
        machine.Fire(unlock, "brass");
        machine.Fire(DoorTrigger.Kick);
        machine.Fire(DoorTrigger.Kick);
        machine.Fire(DoorTrigger.Kick);
        // Broken has no outgoing triggers, so the permitted list is empty.
        log.AppendLine($"state {machine.State}; permitted: {string.Join(",", machine.GetPermittedTriggers())}");
        log.AppendLine(UmlDotGraph.Format(machine.GetInfo()));
        return log.ToString();
    }
}
