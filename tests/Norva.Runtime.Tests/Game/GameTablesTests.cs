/*
 * Checks the offer rows and placement patterns that a started game holds, and the JSON reader its
 * scripts use. Every test gets its own temporary folder and a game already run up to its screen,
 * then compares the static CsvReaderHelp tables with what Lua chunks return. Some tests replace or
 * empty those static tables, so the ones on shipped data rely on the start having filled them.
 */
using BlockGame;

namespace Norva.Runtime.Tests.Game;

/// <summary>The game's own reading of its data tables, run in the game's Lua environment.</summary>
public sealed class GameTablesTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-game-").FullName;
    private readonly GamePlayer m_Game;

    /// <summary>
    /// Start returns only once the game screen is open, so test bodies can use the Lua environment
    /// at once.
    /// </summary>
    public GameTablesTests() => m_Game = new GamePlayer(m_Data, seed: 1).Start();

    public void Dispose()
    {
        m_Game.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    [Fact]
    public void The_shipped_tables_fill_the_offer_rows_in_file_order_and_a_placement_pattern_for_every_shape()
    {
        Assert.True(CsvReaderHelp.jsonData.Count > 100);
        // The first row is checked by position because the order of the file must survive the
        // reading.
        Assert.Equal(("0-300", 1), (CsvReaderHelp.jsonData[0].score, CsvReaderHelp.jsonData[0].id));
        Assert.Contains(CsvReaderHelp.jsonData, r => r.score == "8400+");
        Assert.Equal(51, CsvReaderHelp.block_ids.Length);
        // The 3 x 3 square has 6 x 6 places on an empty board, a single cell 64.
        Assert.Equal(36, CsvReaderHelp.block_ids[12].Length);
        Assert.Equal(64, CsvReaderHelp.block_ids[0].Length);
        Assert.All(CsvReaderHelp.block_ids.SelectMany(p => p), p => Assert.Matches("^[01]{64}$", p));
        // A pattern is the board row by row, eight characters each: the square at the top left
        // takes 3 + 5 + 3 + 5 + 3 = 19 characters, and 45 zeros fill up the 64.
        Assert.Equal("111" + "00000" + "111" + "00000" + "111" + new string('0', 45), CsvReaderHelp.block_ids[12][0]);
    }

    [Fact]
    public void Every_shape_has_the_placements_the_board_rules_allow_in_board_order_as_strings_and_as_masks()
    {
        Assert.Equal(BlockOffer.OfferGame.PlacementPatterns(), CsvReaderHelp.block_ids);
        // The script keeps each placement as its anchor and a mask; the mask holds the anchor's cell.
        string masks = m_Game.Run<string>("""
            local out = {}
            for _, shape in ipairs(require('game.tables').shapes) do
              for _, p in ipairs(shape.placements) do
                local chars = {}
                for bit = 0, 63 do chars[bit + 1] = (p[3] >> bit) & 1 == 1 and '1' or '0' end
                if (p[3] >> (p[1] * 8 + p[2])) & 1 ~= 1 then chars[1] = 'anchor outside' end
                out[#out + 1] = table.concat(chars)
              end
            end
            return table.concat(out, ',')
            """);
        // Both sides run shape by shape and placement by placement, so a changed order fails too.
        // Bit n stands for row n / 8, column n % 8: an anchor at row 2, column 3 is bit 19. A mask
        // without its anchor gets the words 'anchor outside' in its text, which makes this
        // comparison fail.
        Assert.Equal(string.Join(",", CsvReaderHelp.block_ids.SelectMany(p => p)), masks);
    }

    /// <summary>
    /// Pairs of a damaged text and a fragment its error must contain. Doubled backslashes leave the
    /// escapes for the JSON reader to meet, and 1e400 lies beyond the range of a double.
    /// </summary>
    public static TheoryData<string, string> BadJson => new()
    {
        { "{\"rows\": [1, 2}", "is invalid without a matching open" },
        { "\"no end", "Expected end of string" },
        { "{\"a\": 1} x", "is invalid after a single JSON value" },
        { "[\"\\q\"]", "is an invalid escapable character" },
        { new string('[', 40) + new string(']', 40), "nested too deeply" },
        { "", "does not contain any JSON tokens" },
        { "{1: 2}", "is an invalid start of a property name" },
        { "nul", "is an invalid JSON literal" },
        { "[\"\\ud800\"]", "missing low surrogate" },
        { "{\"\\udc00x\": 1}", "Invalid surrogate value" },
        { "[1, 1e400]", "the number is too large" },
        { "-1e400", "the number is too large" },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void A_damaged_json_text_is_an_error_that_says_what_and_where(string text, string message)
    {
        // Handed over as a Lua global, since quotes and backslashes pasted into the chunk would be
        // read as Lua source.
        m_Game.Lua.Env!["text"] = text;
        string error = m_Game.Run<string>("local v, e = LuaJson.Read(text) return e or 'no error'");
        Assert.Contains(message, error);
        Assert.StartsWith("JSON at offset", error);
    }

    /// <summary>
    /// The three bytes are the UTF-8 byte order mark, which must not change the values read. In the
    /// last case the stray brace is at offset 10, counted from 0, and the chunk cuts the error to
    /// 18 characters, just past the colon.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "{\"a\": [1, \"é\"]}", "1|é|nil")]
    [InlineData(new byte[0], "{\"a\": [1, \"é\"]}", "1|é|nil")]
    [InlineData(new byte[0], "{\"a\": [1, }", "nil|nil|JSON at offset 10:")]
    public void A_text_asset_reads_from_its_bytes_as_its_text_would(byte[] mark, string json, string expected)
    {
        m_Game.Lua.Env!["asset"] = new Norva.Engine.TextAsset("table", [.. mark, .. System.Text.Encoding.UTF8.GetBytes(json)]);
        string seen = m_Game.Run<string>("""
            local v, e = LuaJson.ReadAsset(asset)
            return tostring(v and v.a[1]) .. '|' .. tostring(v and v.a[2]) .. '|' .. tostring(e and e:sub(1, 18))
            """);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Json_values_read_with_their_kinds_order_and_escapes()
    {
        m_Game.Lua.Env!["text"] = """ { "a": [3, -2.5, 1e2, true, false, null, "x\"\u00e9\n"], "b": {} } """;
        Assert.Equal("3|-2.5|100|true|false|nil|x\"é\n|0|integer", m_Game.Run<string>("""
            local v = LuaJson.Read(text)
            local a = v.a
            return table.concat({ tostring(a[1]), tostring(a[2]), tostring(a[3]), tostring(a[4]), tostring(a[5]),
              tostring(a[6]), a[7], tostring(next(v.b) == nil and 0 or 1), math.type(a[1]) }, '|')
            """));
    }

    [Fact]
    public void Offer_rows_of_the_wrong_kinds_are_left_out_and_the_rest_kept_in_order()
    {
        // Each row left out breaks one rule: a score that is not text, an id above 51, a negative
        // weight, a fractional id, or no table at all. A weight of 0 is accepted, and a colour of
        // 0 does not cost the row its place.
        int taken = m_Game.Run<int>("""
            return require('game.tables').ReadOfferRows({ rows = {
              { score = '0-300', id = 9, weight = 5, color = 2 },
              { score = 300, id = 9, weight = 5, color = 2 },
              { score = '0-300', id = 52, weight = 5, color = 2 },
              { score = '0-300', id = 3, weight = -1, color = 2 },
              { score = '0-300', id = 2.5, weight = 1, color = 2 },
              'not a row',
              { score = '300-500', id = 4, weight = 0, color = 7 },
              { score = '300-500', id = 5, weight = 3, color = 0 },
            } })
            """);
        Assert.Equal(3, taken);
        Assert.Equal([(9, "0-300"), (4, "300-500"), (5, "300-500")], CsvReaderHelp.jsonData.Select(r => (r.id, r.score!)).ToArray());
        // A colour the board cannot show leaves the piece its own colour, never the empty cell's.
        Assert.Equal("2 7 nil", m_Game.Run<string>("local c = require('game.tables').colors return tostring(c[9]) .. ' ' .. tostring(c[4]) .. ' ' .. tostring(c[5])"));
    }

    [Fact]
    public void Without_offer_rows_the_game_still_offers_pieces_and_plays()
    {
        // The chunk ends in return nil because Run reads the first returned value.
        m_Game.Run<object>("CsvReaderHelp.jsonData:Clear() return nil");
        // The screen is refreshed as well, because PlayFirstFit takes hold of the piece where the
        // tray shows it.
        m_Game.Run<object>("require('game.main').session:NewGame() require('game.main').screen:RefreshAll() return nil");
        // With no rows to draw from, all three slots get piece 1, the single cell.
        Assert.Equal([1, 1, 1], m_Game.Pieces);
        Assert.True(m_Game.PlayFirstFit());
        Assert.Empty(m_Game.Errors);
    }
}
