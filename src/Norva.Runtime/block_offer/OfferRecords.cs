namespace BlockGame;

/// <summary>A placement tried by the entropy search.</summary>
public struct OBJECTDATA
{
    public int row;
    public int col;
    public bool state;
    /// <summary>Shape id.</summary>
    public int block;
    public int way;

    public OBJECTDATA(int row, int col, bool state, int block, int way)
    {
        this.row = row;
        this.col = col;
        this.state = state;
        this.block = block;
        this.way = way;
    }
}

/// <summary>A board cell: <see cref="x"/> the row, <see cref="y"/> the column.</summary>
public struct POS
{
    public int x;
    public int y;

    public POS(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}

/// <summary>The full lines of a board.</summary>
public struct AfterState
{
    /// <summary>Indices of full rows, ascending.</summary>
    public List<int> lines;
    /// <summary>Indices of full columns, ascending.</summary>
    public List<int> columns;
    /// <summary>At least one line is full.</summary>
    public bool combo_clear;
}

/// <summary>The offer strategies, by the number the scripts use.</summary>
public enum WAYNAME
{
    suiji = 0,
    shangzeng1 = 1,
    shangzeng3 = 2,
    singledie = 3,
    tiankongxiaochu = 4,
    shangjian1 = 5,
    xiubianaddsuiji = 6,
    xiubianaddduoxiao = 7,
    siwangnanti = 8,
    zhijuenanti = 9,
    tiankongxiaochu2 = 10,
    zhisiti = 11,
    shangzeng2 = 12,
    onecleartwoput = 13,
    suijiwusiwang = 14,
    zhijuejiandanti = 15,
    buzhuanhuisi = 16,
    xuanzhuansiwang = 17,
}
