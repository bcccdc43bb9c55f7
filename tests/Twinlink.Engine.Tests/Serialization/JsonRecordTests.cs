/*
 * Fixes the text form that JsonRecord gives to plain objects and the way it reads them back. Tests
 * write the nested sample types and compare the exact JSON, or read JSON and check what was set,
 * defaulted or rejected. Read throws on bad text, TryRead turns the same failure into false with a
 * message, and Parse gives a node tree without a target type. The order, accessibility and initial
 * values of the sample types' members are part of the tests, so changing them changes the expected
 * results.
 */
using System.Text.Json;
using Twinlink.Engine.Serialization;

namespace Twinlink.Engine.Tests.Serialization;

public sealed class JsonRecordTests
{
    [Fact]
    public void WritesPropertiesThenFieldsInDeclarationOrderUnderTheirNames()
    {
        var board = new Board
        {
            Row = 2,
            Col = 3,
            Level = 1,
            PicPiece = [new Piece { Id = 12, X = 0, Y = 0 }, new Piece { Id = 3, X = 1, Y = 0 }],
            Matrix = [-1, 4],
            Note = "a \"quote\"",
        };

        // Note comes before PicPiece although Board declares that field first: all properties are
        // written, then all fields, each group in its own declaration order.
        Assert.Equal(
            """{"Row":2,"Col":3,"Level":1,"Note":"a \"quote\"","PicPiece":[{"Id":12,"X":0,"Y":0},{"Id":3,"X":1,"Y":0}],"Matrix":[-1,4]}""",
            JsonRecord.Write(board));
    }

    [Fact]
    public void BaseTypeMembersComeFirstWithinEachGroup()
    {
        // The grouping outranks inheritance: OwnProperty comes ahead of BaseField, and the base
        // type leads only within each group.
        Assert.Equal(
            """{"BaseProperty":1,"OwnProperty":2,"BaseField":3,"OwnField":4}""",
            JsonRecord.Write(new Derived { BaseProperty = 1, OwnProperty = 2, BaseField = 3, OwnField = 4 }));
    }

    [Fact]
    public void OnlyReadablePublicInstanceMembersAreWritten()
    {
        // Left out are the static Shared, the setter-only WriteOnly, the internal property and the
        // private one.
        Assert.Equal("""{"Visible":1,"Open":2}""", JsonRecord.Write(new Hidden { Visible = 1, Open = 2 }));
    }

    [Fact]
    public void ARecordSurvivesTheRoundTrip()
    {
        var scores = new Scores
        {
            lstHighScoreEasy = [new ScoreData("Zoë 王 🎲", 80), new ScoreData("<b>&'", 50)],
            lstHighScoreHard = [],
        };

        var text = JsonRecord.Write(scores);
        var back = JsonRecord.Read<Scores>(text)!;

        // Accented and Chinese letters and the characters < > & ' stay as they are, while the
        // emoji, which lies outside the basic plane, is escaped as its two surrogates.
        Assert.Equal("""{"lstHighScoreEasy":[{"Name":"Zoë 王 \uD83C\uDFB2","Score":80},{"Name":"<b>&'","Score":50}],"lstHighScoreHard":[]}""", text);
        Assert.Equal(scores.lstHighScoreEasy, back.lstHighScoreEasy);
        Assert.Empty(back.lstHighScoreHard);
        // Writing the copy again gives the same text, so saving and loading repeatedly does not
        // alter a record.
        Assert.Equal(text, JsonRecord.Write(back));
    }

    [Fact]
    public void ReadingMatchesExactNamesInAnyOrderIgnoresUnknownMembersAndKeepsDefaults()
    {
        var board = JsonRecord.Read<Board>("""{"Matrix":[7],"Unknown":{"deep":[1,2]},"row":99,"Col":5,"PicPiece":[{"Y":2,"Id":9,"Extra":true}]}""")!;

        // The text has "row" in lower case, which does not match Row, so 99 is ignored like any
        // unknown member.
        Assert.Equal(0, board.Row);
        Assert.Equal(5, board.Col);
        // Level and Note are absent from the text and keep the values set by Board's initialisers.
        Assert.Equal(1, board.Level);
        Assert.Equal("default", board.Note);
        Assert.Equal([7], board.Matrix);
        var piece = Assert.Single(board.PicPiece);
        Assert.Equal((9, 0, 2), (piece.Id, piece.X, piece.Y));
    }

    /// <summary>
    /// Beyond broken syntax, the cases cover valid JSON of the wrong shape: an array for an object,
    /// a string or a fraction for an int, an object for a list, and extra text after a complete
    /// value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"Row":"8"}""")]
    [InlineData("""{"Row":8.5}""")]
    [InlineData("""{"Matrix":{}}""")]
    [InlineData("""{"Row":8} trailing""")]
    public void InvalidTextThrowsJsonExceptionOrIsReportedByTryRead(string json)
    {
        Assert.Throws<JsonException>(() => JsonRecord.Read<Board>(json));

        Assert.False(JsonRecord.TryRead<Board>(json, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TryReadReturnsTheRecord()
    {
        Assert.True(JsonRecord.TryRead<Board>("""{"Row":8}""", out var value, out var error));
        Assert.Equal(8, value!.Row);
        Assert.Null(error);
    }

    [Fact]
    public void ParseKeepsMemberOrder()
    {
        var node = JsonRecord.Parse("""{"z":1,"a":[{"y":2,"b":3}],"m":null}""")!;

        // The keys are deliberately out of alphabetical order, so sorting would show; the null
        // member is kept as well.
        Assert.Equal(["z", "a", "m"], node.AsObject().Select(m => m.Key));
        Assert.Equal("""{"z":1,"a":[{"y":2,"b":3}],"m":null}""", node.ToJsonString());
    }

    public sealed class Piece
    {
        public int Id { get; set; }

        public int X { get; set; }

        public int Y { get; set; }
    }

    public sealed class Board
    {
        public List<Piece> PicPiece = [];

        public int Row { get; set; }

        public int Col { get; set; }

        public int Level { get; set; } = 1;

        public string Note { get; set; } = "default";

        public List<int> Matrix = [];
    }

    /// <summary>
    /// Record equality compares by value, which lets the round-trip test compare whole lists. There
    /// is no parameterless constructor, so reading has to go through the positional one.
    /// </summary>
    public sealed record ScoreData(string Name, int Score);

    public sealed class Scores
    {
        public List<ScoreData> lstHighScoreEasy = [];

        public List<ScoreData> lstHighScoreHard = [];
    }

    public class Base
    {
        /// <summary>
        /// Declared ahead of the property, so the expected text shows that grouping, not position
        /// in the source, decides the order.
        /// </summary>
        public int BaseField;

        public int BaseProperty { get; set; }
    }

    public sealed class Derived : Base
    {
        public int OwnField;

        public int OwnProperty { get; set; }
    }

    public sealed class Hidden
    {
        public static int Shared { get; set; } = 5;

        public int Visible { get; set; }

        public int Open;

        /// <summary>
        /// The setter stores into a private property, so a writer that ignored accessibility would
        /// show the value under Secret.
        /// </summary>
        public int WriteOnly { set => Secret = value; }

        internal int Internal { get; set; } = 3;

        private int Secret { get; set; }
    }
}
