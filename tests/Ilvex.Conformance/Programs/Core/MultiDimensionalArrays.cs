/*
 * Runs rectangular arrays of two and three dimensions: element writes, sizes, enumeration, refs to
 * elements, initialisers and bounds checks. Run keeps changing the same grid, so the order of its
 * steps decides the printed values.
 */
using System.Text;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var grid = new int[3, 4];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 4; c++) grid[r, c] = r * 10 + c;
        // Compound updates read and write the element in place: 12 becomes 112 here and 23 becomes
        // 24 below.
        grid[1, 2] += 100;
        grid[2, 3]++;
        sb.AppendLine("rank " + grid.Rank + " len " + grid.Length + " dims " + grid.GetLength(0) + "x" + grid.GetLength(1));
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 4; c++) sb.Append(grid[r, c]).Append(' ');
            sb.AppendLine();
        }
        int total = 0;
        // foreach visits all twelve elements row by row; the original 138 plus the 101 added gives
        // 239.
        foreach (var v in grid) total += v;
        sb.AppendLine("sum " + total);

        // An alias to the element, not a copy, so assigning -5 shows up in grid itself; the sum
        // was taken earlier.
        ref int cell = ref grid[0, 1];
        cell = -5;
        sb.AppendLine("ref cell " + grid[0, 1]);

        var cube = new double[2, 2, 2];
        cube[1, 1, 1] = 1.5;
        cube[0, 1, 0] = cube[1, 1, 1] * 2;
        sb.AppendLine("cube " + cube[0, 1, 0] + " " + cube.Length);

        int[,] init = { { 1, 2 }, { 3, 4 }, { 5, 6 } };
        sb.AppendLine("init " + init[2, 1] + " " + init.GetUpperBound(0));
        string[,] names = new string[2, 2];
        names[1, 0] = "b";
        sb.AppendLine("strings " + (names[0, 0] == null) + " " + names[1, 0]);
        // Valid rows are 0 to 2, so the write throws and leaves the grid unchanged.
        try { grid[3, 0] = 1; }
        catch (IndexOutOfRangeException e) { sb.AppendLine("bounds: " + e.Message); }
        return sb.ToString();
    }
}
