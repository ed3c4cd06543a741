/// <summary>
/// Lets a NullReferenceException escape Run by updating a field through a null Score.
/// </summary>
class Score { public long Points; }

public static class Program
{
    static Score Find(int id) => id == 0 ? new Score() : null;

    public static string Run()
    {
        Find(0).Points += 10;
        Find(1).Points += 10; // no score with that id
        return "unreachable";
    }
}
