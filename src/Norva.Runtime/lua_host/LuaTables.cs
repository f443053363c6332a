using NLua;

namespace Norva.Runtime;

/// <summary>Arrays and boards cross to the scripts as tables: 1-based sequences in Lua, 0-based arrays
/// here. The bridge itself hands arrays over as 0-based objects and does not turn tables into arrays.</summary>
public static class LuaTables
{
    /// <summary>The sequence t[1..n] (n = the first missing index minus one) as integers.</summary>
    public static int[] ToIntArray(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var values = new List<int>();
        for (long i = 1; table[i] is { } value; i++)
            values.Add(ToInt(value, i));
        return values.ToArray();
    }

    /// <summary>Rows t[1..r], each a sequence of the same length c, as a grid [row, column].</summary>
    public static int[,] ToIntGrid(LuaTable table)
    {
        int[][] rows = ToJaggedIntArray(table);
        int columns = rows.Length == 0 ? 0 : rows[0].Length;
        var grid = new int[rows.Length, columns];
        for (int r = 0; r < rows.Length; r++)
        {
            if (rows[r].Length != columns)
                throw new NorvaException(Txt.Format("Board row {0} has {1} cells, expected {2}", r + 1, rows[r].Length, columns));
            for (int c = 0; c < columns; c++)
                grid[r, c] = rows[r][c];
        }
        return grid;
    }

    public static int[][] ToJaggedIntArray(LuaTable table) => ToRows(table, ToIntArray);

    /// <summary>The sequence t[1..n] as texts; a value that is not a text is refused.</summary>
    public static string[] ToStringArray(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var values = new List<string>();
        for (long i = 1; table[i] is { } value; i++)
            values.Add(value as string ?? throw new NorvaException(Txt.Format("Element {0} is not a text: {1}", i, value)));
        return values.ToArray();
    }

    /// <summary>Rows t[1..r] of texts, such as the placement patterns of every shape.</summary>
    public static string[][] ToJaggedStringArray(LuaTable table) => ToRows(table, ToStringArray);

    private static T[][] ToRows<T>(LuaTable table, Func<LuaTable, T[]> toRow)
    {
        ArgumentNullException.ThrowIfNull(table);
        var rows = new List<T[]>();
        for (long i = 1; table[i] is { } row; i++)
            rows.Add(row is LuaTable t ? toRow(t) : throw new NorvaException(Txt.Format("Row {0} is not a table", i)));
        return rows.ToArray();
    }

    public static LuaTable FromArray(int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        LuaTable table = Lua().NewTable();
        for (int i = 0; i < values.Length; i++)
            table[(long)i + 1] = (long)values[i];
        return table;
    }

    public static LuaTable FromGrid(int[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        LuaComponent lua = Lua();
        LuaTable table = lua.NewTable();
        for (int r = 0; r < grid.GetLength(0); r++)
        {
            using LuaTable row = lua.NewTable();
            for (int c = 0; c < grid.GetLength(1); c++)
                row[(long)c + 1] = (long)grid[r, c];
            table[(long)r + 1] = row;
        }
        return table;
    }

    public static LuaTable FromJaggedArray(int[][] rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        LuaTable table = Lua().NewTable();
        for (int r = 0; r < rows.Length; r++)
        {
            using LuaTable row = FromArray(rows[r]);
            table[(long)r + 1] = row;
        }
        return table;
    }

    private static int ToInt(object value, long index)
    {
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                return (int)d;
            default:
                throw new NorvaException(Txt.Format("Element {0} is not an integer: {1}", index, value));
        }
    }

    private static LuaComponent Lua()
        => Services.Lua is { Env: not null } lua ? lua : throw new NorvaException("Lua Env 无效。");

    // ---- Typed reads of named keys: a missing text reads as empty, a missing or wrong number, flag or vector is an error ----

    public static string ReadString(LuaTable table, string key) => table[key] switch
    {
        null => "",
        string s => s,
        var v => throw new NorvaException(Txt.Format("Key '{0}' is not a text: {1}", key, v)),
    };

    public static double ReadNumber(LuaTable table, string key) => table[key] switch
    {
        long l => l,
        double d => d,
        null => throw new NorvaException(Txt.Format("Key '{0}' is missing; a number is needed", key)),
        var v => throw new NorvaException(Txt.Format("Key '{0}' is not a number: {1}", key, v)),
    };

    public static float ReadFloat(LuaTable table, string key) => (float)ReadNumber(table, key);

    public static int ReadInt(LuaTable table, string key)
    {
        double d = ReadNumber(table, key);
        return d % 1 == 0 && d >= int.MinValue && d <= int.MaxValue ? (int)d
            : throw new NorvaException(Txt.Format("Key '{0}' is not a whole number: {1}", key, d));
    }

    public static bool ReadBool(LuaTable table, string key) => table[key] switch
    {
        bool b => b,
        null => throw new NorvaException(Txt.Format("Key '{0}' is missing; a flag is needed", key)),
        var v => throw new NorvaException(Txt.Format("Key '{0}' is not a flag: {1}", key, v)),
    };

    /// <summary>A vector given as a vector, or as a table with x, y, z (or 1, 2, 3).</summary>
    public static System.Numerics.Vector3 ReadVector3(LuaTable table, string key)
    {
        switch (table[key])
        {
            case System.Numerics.Vector3 v: return v;
            case LuaTable t:
                return new System.Numerics.Vector3(Part(t, "x", 1, key), Part(t, "y", 2, key), Part(t, "z", 3, key));
            case null: throw new NorvaException(Txt.Format("Key '{0}' is missing; a vector is needed", key));
            case var v: throw new NorvaException(Txt.Format("Key '{0}' is not a vector: {1}", key, v));
        }
    }

    private static float Part(LuaTable t, string name, long index, string key) => (t[name] ?? t[index]) switch
    {
        long l => l,
        double d => (float)d,
        _ => throw new NorvaException(Txt.Format("Key '{0}' is not a vector: its {1} is not a number", key, name)),
    };
}
