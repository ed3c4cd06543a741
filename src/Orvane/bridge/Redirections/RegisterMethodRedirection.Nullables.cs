using Ilvex;
using Ilvex.Interop;

namespace Orvane.Core;

public sealed partial class RegisterMethodRedirection
{
    // Script code usually reads these nullables through the interpreter's own nullable operations; these handlers
    // serve calls that reach the host method itself. The nullable keeps its state: one without a value still has none.
    private static void RegisterNullables(ScriptDomain domain)
    {
        Redirect(domain, typeof(bool?).GetMethod(nameof(Nullable<bool>.GetValueOrDefault), Type.EmptyTypes), ctx => ctx.SetResult(Convert.ToBoolean(ctx.Target)));
        domain.RegisterDefaultInstance(typeof(bool?), static () => null);
        Redirect(domain, typeof(uint?).GetMethod(nameof(Nullable<uint>.GetValueOrDefault), Type.EmptyTypes), ctx => ctx.SetResult(Convert.ToUInt32(ctx.Target)));
        domain.RegisterDefaultInstance(typeof(uint?), static () => null);
        Redirect(domain, typeof(ulong?).GetMethod(nameof(Nullable<ulong>.GetValueOrDefault), Type.EmptyTypes), ctx => ctx.SetResult(Convert.ToUInt64(ctx.Target)));
        domain.RegisterDefaultInstance(typeof(ulong?), static () => null);
    }
}
