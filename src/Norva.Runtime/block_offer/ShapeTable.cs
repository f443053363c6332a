namespace BlockGame;

/// <summary>The piece shapes: cell centres in pixels for a 120-pixel cell (y up, origin at the
/// centre of the bounding box, first cell the anchor) and the (row, column) offset of each cell
/// from the anchor. Placement reads the integer offsets, so it does not depend on the cell width.</summary>
internal static class ShapeTable
{
    /// <summary>The cell width the centres are written for; every coordinate is a multiple of half of it.</summary>
    internal const int TableCellWidth = 120;
    private const int HalfCell = TableCellWidth / 2;

    internal const int MinId = 1;
    internal const int MaxId = 51;

    internal sealed class Shape
    {
        /// <summary>Centres as x, y pairs in half cells.</summary>
        internal readonly int[] HalfCells;
        /// <summary>Offsets as row, column pairs.</summary>
        internal readonly int[] Offsets;
        internal int CellCount => Offsets.Length / 2;

        internal Shape(int[] centres, int[] offsets)
        {
            HalfCells = new int[centres.Length];
            for (int i = 0; i < centres.Length; i++)
                HalfCells[i] = centres[i] / HalfCell;
            Offsets = offsets;
        }
    }

    // Index 0 is unused so that a shape id indexes the table directly.
    private static readonly Shape?[] s_Shapes =
    [
        null,
        new(/*  1 oneBlock # */ [0, 0],
            [0, 0]),
        new(/*  2 twoBlock #/# */ [0, 60, 0, -60],
            [0, 0, 1, 0]),
        new(/*  3 threeBlock ## */ [-60, 0, 60, 0],
            [0, 0, 0, 1]),
        new(/*  4 fourBlock #/#/# */ [0, 120, 0, 0, 0, -120],
            [0, 0, 1, 0, 2, 0]),
        new(/*  5 fiveBlock ### */ [-120, 0, 0, 0, 120, 0],
            [0, 0, 0, 1, 0, 2]),
        new(/*  6 sixBlock ##/#. */ [-60, 60, 60, 60, -60, -60],
            [0, 0, 0, 1, 1, 0]),
        new(/*  7 sevenBlock #/#/#/# */ [0, 180, 0, 60, 0, -60, 0, -180],
            [0, 0, 1, 0, 2, 0, 3, 0]),
        new(/*  8 eightBlock #../### */ [-120, 60, -120, -60, 0, -60, 120, -60],
            [0, 0, 1, 0, 1, 1, 1, 2]),
        new(/*  9 nineBlock ##/## */ [-60, 60, 60, 60, -60, -60, 60, -60],
            [0, 0, 0, 1, 1, 0, 1, 1]),
        new(/* 10 tenBlock .#./### */ [0, 60, -120, -60, 0, -60, 120, -60],
            [0, 0, 1, -1, 1, 0, 1, 1]),
        new(/* 11 elevenBlock ##### */ [-240, 0, -120, 0, 0, 0, 120, 0, 240, 0],
            [0, 0, 0, 1, 0, 2, 0, 3, 0, 4]),
        new(/* 12 twelveBlock ###/..#/..# */ [-120, 120, 0, 120, 120, 120, 120, 0, 120, -120],
            [0, 0, 0, 1, 0, 2, 1, 2, 2, 2]),
        new(/* 13 thirteenBlock ###/###/### */ [-120, 120, 0, 120, 120, 120, -120, 0, 0, 0, 120, 0, -120, -120, 0, -120, 120, -120],
            [0, 0, 0, 1, 0, 2, 1, 0, 1, 1, 1, 2, 2, 0, 2, 1, 2, 2]),
        new(/* 14 fourteenBlock .##/##. */ [0, 60, 120, 60, -120, -60, 0, -60],
            [0, 0, 0, 1, 1, -1, 1, 0]),
        new(/* 15 fifteenBlock ##/.# */ [-60, 60, 60, 60, 60, -60],
            [0, 0, 0, 1, 1, 1]),
        new(/* 16 sixteenBlock #./##/.# */ [-60, 120, -60, 0, 60, 0, 60, -120],
            [0, 0, 1, 0, 1, 1, 2, 1]),
        new(/* 17 seventeenBlock #### */ [-180, 0, -60, 0, 60, 0, 180, 0],
            [0, 0, 0, 1, 0, 2, 0, 3]),
        new(/* 18 eighteenBlock ##./.## */ [-120, 60, 0, 60, 0, -60, 120, -60],
            [0, 0, 0, 1, 1, 1, 1, 2]),
        new(/* 19 nineteenBlock .#/##/#. */ [60, 120, -60, 0, 60, 0, -60, -120],
            [0, 0, 1, -1, 1, 0, 2, -1]),
        new(/* 20 twentyBlock #./##/#. */ [-60, 120, -60, 0, 60, 0, -60, -120],
            [0, 0, 1, 0, 1, 1, 2, 0]),
        new(/* 21 twentyOneBlock ###/#../#.. */ [-120, 120, 0, 120, 120, 120, -120, 0, -120, -120],
            [0, 0, 0, 1, 0, 2, 1, 0, 2, 0]),
        new(/* 22 twentytwoBlock #/#/#/#/# */ [0, 240, 0, 120, 0, 0, 0, -120, 0, -240],
            [0, 0, 1, 0, 2, 0, 3, 0, 4, 0]),
        new(/* 23 twentyThreeBlock #../#../### */ [-120, 120, -120, 0, -120, -120, 0, -120, 120, -120],
            [0, 0, 1, 0, 2, 0, 2, 1, 2, 2]),
        new(/* 24 twentyFourBlock ..#/..#/### */ [120, 120, 120, 0, -120, -120, 0, -120, 120, -120],
            [0, 0, 1, 0, 2, -2, 2, -1, 2, 0]),
        new(/* 25 twentyFiveBlock .#/##/.# */ [60, 120, -60, 0, 60, 0, 60, -120],
            [0, 0, 1, -1, 1, 0, 2, 0]),
        new(/* 26 twentySixBlock ###/.#. */ [-120, 60, 0, 60, 120, 60, 0, -60],
            [0, 0, 0, 1, 0, 2, 1, 1]),
        new(/* 27 twentySevenBlock #./## */ [-60, 60, -60, -60, 60, -60],
            [0, 0, 1, 0, 1, 1]),
        new(/* 28 twentyEightBlock .#/## */ [60, 60, -60, -60, 60, -60],
            [0, 0, 1, -1, 1, 0]),
        new(/* 29 twentyNineBlock .#/.#/## */ [60, 120, 60, 0, -60, -120, 60, -120],
            [0, 0, 1, 0, 2, -1, 2, 0]),
        new(/* 30 thirtyBlock ###/..# */ [-120, 60, 0, 60, 120, 60, 120, -60],
            [0, 0, 0, 1, 0, 2, 1, 2]),
        new(/* 31 thirtyOneBlock ##/#./#. */ [-60, 120, 60, 120, -60, 0, -60, -120],
            [0, 0, 0, 1, 1, 0, 2, 0]),
        new(/* 32 thirtyTwoBlock ##/.#/.# */ [-60, 120, 60, 120, 60, 0, 60, -120],
            [0, 0, 0, 1, 1, 1, 2, 1]),
        new(/* 33 thirtyThreeBlock ..#/### */ [120, 60, -120, -60, 0, -60, 120, -60],
            [0, 0, 1, -2, 1, -1, 1, 0]),
        new(/* 34 thirtyFourBlock ###/#.. */ [-120, 60, 0, 60, 120, 60, -120, -60],
            [0, 0, 0, 1, 0, 2, 1, 0]),
        new(/* 35 thirtyFiveBlock ###/### */ [-120, 60, 0, 60, 120, 60, -120, -60, 0, -60, 120, -60],
            [0, 0, 0, 1, 0, 2, 1, 0, 1, 1, 1, 2]),
        new(/* 36 thirtySixBlock ##/##/## */ [-60, 120, 60, 120, -60, 0, 60, 0, -60, -120, 60, -120],
            [0, 0, 0, 1, 1, 0, 1, 1, 2, 0, 2, 1]),
        new(/* 37 thirtySevenBlock #./.# */ [-60, 60, 60, -60],
            [0, 0, 1, 1]),
        new(/* 38 thirtyEightBlock .#/#. */ [60, 60, -60, -60],
            [0, 0, 1, -1]),
        new(/* 39 thirtyNineBlock #../.#./..# */ [-120, 120, 0, 0, 120, -120],
            [0, 0, 1, 1, 2, 2]),
        new(/* 40 fourtyBlock ..#/.#./#.. */ [120, 120, 0, 0, -120, -120],
            [0, 0, 1, -1, 2, -2]),
        new(/* 41 fourtyOneBlock ..#/.#./#.. */ [120, 120, 0, 0, -120, -120],
            [0, 0, 1, -1, 2, -2]),
        new(/* 42 fourtyTwoBlock #./#./## */ [-60, 120, -60, 0, -60, -120, 60, -120],
            [0, 0, 1, 0, 2, 0, 2, 1]),
        new(/* 43 fourtyThreeBlock #../###/#.. */ [-120, 120, -120, 0, 0, 0, 120, 0, -120, -120],
            [0, 0, 1, 0, 1, 1, 1, 2, 2, 0]),
        new(/* 44 fourtyFourBlock #.#/### */ [-120, 60, 120, 60, -120, -60, 0, -60, 120, -60],
            [0, 0, 0, 2, 1, 0, 1, 1, 1, 2]),
        new(/* 45 fourtyFiveBlock ##/.#/## */ [-60, 120, 60, 120, 60, 0, -60, -120, 60, -120],
            [0, 0, 0, 1, 1, 1, 2, 0, 2, 1]),
        new(/* 46 fourtySixBlock ###/#.# */ [-120, 60, 0, 60, 120, 60, -120, -60, 120, -60],
            [0, 0, 0, 1, 0, 2, 1, 0, 1, 2]),
        new(/* 47 fourtySevenBlock ##/#./## */ [-60, 120, 60, 120, -60, 0, -60, -120, 60, -120],
            [0, 0, 0, 1, 1, 0, 2, 0, 2, 1]),
        new(/* 48 fourtyEightBlock .#./.#./### */ [0, 120, 0, 0, -120, -120, 0, -120, 120, -120],
            [0, 0, 1, 0, 2, -1, 2, 0, 2, 1]),
        new(/* 49 fourtyNineBlock ..#/###/..# */ [120, 120, -120, 0, 0, 0, 120, 0, 120, -120],
            [0, 0, 1, -2, 1, -1, 1, 0, 2, 0]),
        new(/* 50 FiftyBlock ###/.#./.#. */ [-120, 120, 0, 120, 120, 120, 0, 0, 0, -120],
            [0, 0, 0, 1, 0, 2, 1, 1, 2, 1]),
        new(/* 51 FiftyOneBlock .#./###/.#. */ [0, 120, -120, 0, 0, 0, 120, 0, 0, -120],
            [0, 0, 1, -1, 1, 0, 1, 1, 2, 0]),
    ];

    /// <summary>The shape of an id, or null for an id outside 1..51.</summary>
    internal static Shape? Get(int id) => id >= MinId && id <= MaxId ? s_Shapes[id] : null;
}
