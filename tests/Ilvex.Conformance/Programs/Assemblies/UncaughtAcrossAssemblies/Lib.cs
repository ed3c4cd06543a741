/*
 * Passes a value through unchanged, or throws InvalidOperationException when it is above 2.
 */
namespace Lib;

public static class Checker
{
    public static int Require(int value)
    {
        if (value > 2) throw new InvalidOperationException("value " + value + " is over the limit");
        return value;
    }
}
