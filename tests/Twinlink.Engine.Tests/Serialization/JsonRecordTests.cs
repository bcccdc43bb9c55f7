/*
 * Checks how JsonRecord writes, reads and parses JSON, using small record types nested at the end
 * of the class. The source-generated TestRecords context supplies the type metadata that the write
 * and read calls take, so a new record type needs its own JsonSerializable attribute there before
 * a test can use it. Expected output is spelled out as literal text, which makes member order,
 * names and escaping part of the contract. Reading is covered both through the throwing Read and
 * through TryRead, which must agree on what counts as bad input.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Twinlink.Engine.Serialization;

namespace Twinlink.Engine.Tests.Serialization;

public sealed class JsonRecordTests
{
    private static TestRecords Json => TestRecords.Default;

    /// <summary>
    /// Pairs each instance with its metadata. The values sit at the edges of the format: negative
    /// numbers, quotes and line breaks, text beyond ASCII, the smallest long. NaN and infinity
    /// depend on AllowNamedFloatingPointLiterals in the TestRecords options, without which
    /// System.Text.Json refuses to write them.
    /// </summary>
    public static TheoryData<RecordCase> Fixtures() =>
    [
        RecordCase.Of(new Board { Row = 2, Col = 3, PicPiece = [new Piece { Id = 12, Y = 1 }], Matrix = [-1, 4], Note = "ü <\"> \n" }, Json.Board),
        RecordCase.Of(new Derived { BaseProperty = 1, OwnProperty = 2, BaseField = 3, OwnField = 4 }, Json.Derived),
        RecordCase.Of(new Hidden { Visible = 1, Open = 2, WriteOnly = 9 }, Json.Hidden),
        RecordCase.Of(new Scores { lstHighScoreEasy = [new ScoreData("Zoë 王 🎲", 80)], lstHighScoreHard = [new ScoreData("", -1)] }, Json.Scores),
        RecordCase.Of(new Numbers { Half = 0.5f, Ratio = double.NaN, Big = long.MinValue, Far = float.PositiveInfinity }, Json.Numbers),
    ];

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void TheGeneratedMetadataWritesWhatTheReflectionWriterWrote(RecordCase fixture) => fixture.WritesAsBefore();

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

        // PicPiece is declared first in Board yet comes after Note, because the properties go out
        // as a group before the fields. Level is written although it equals its default.
        Assert.Equal(
            """{"Row":2,"Col":3,"Level":1,"Note":"a \"quote\"","PicPiece":[{"Id":12,"X":0,"Y":0},{"Id":3,"X":1,"Y":0}],"Matrix":[-1,4]}""",
            JsonRecord.Write(board, Json.Board));
    }

    [Fact]
    public void BaseTypeMembersComeFirstWithinEachGroup()
    {
        // Grouping by kind outranks inheritance: BaseField follows OwnProperty, and base before
        // derived holds only inside the properties and inside the fields.
        Assert.Equal(
            """{"BaseProperty":1,"OwnProperty":2,"BaseField":3,"OwnField":4}""",
            JsonRecord.Write(new Derived { BaseProperty = 1, OwnProperty = 2, BaseField = 3, OwnField = 4 }, Json.Derived));
    }

    [Fact]
    public void OnlyReadablePublicInstanceMembersAreWritten()
    {
        // Shared holds 5 and Internal holds 3 by default, so either would show up in the text if
        // it were picked up by mistake.
        Assert.Equal("""{"Visible":1,"Open":2}""", JsonRecord.Write(new Hidden { Visible = 1, Open = 2 }, Json.Hidden));
    }

    [Fact]
    public void ARecordSurvivesTheRoundTrip()
    {
        var scores = new Scores
        {
            lstHighScoreEasy = [new ScoreData("Zoë 王 🎲", 80), new ScoreData("<b>&'", 50)],
            lstHighScoreHard = [],
        };

        var text = JsonRecord.Write(scores, Json.Scores);
        var back = JsonRecord.Read(text, Json.Scores)!;

        // In a raw string the backslashes are literal, so the emoji is expected as two escaped
        // surrogate halves, while ë, 王 and the HTML characters stay as they are.
        Assert.Equal("""{"lstHighScoreEasy":[{"Name":"Zoë 王 \uD83C\uDFB2","Score":80},{"Name":"<b>&'","Score":50}],"lstHighScoreHard":[]}""", text);
        // ScoreData is a record, so the lists compare element by element on values, not on
        // references.
        Assert.Equal(scores.lstHighScoreEasy, back.lstHighScoreEasy);
        Assert.Empty(back.lstHighScoreHard);
        Assert.Equal(text, JsonRecord.Write(back, Json.Scores));
    }

    [Fact]
    public void ReadingMatchesExactNamesInAnyOrderIgnoresUnknownMembersAndKeepsDefaults()
    {
        // Names match by case: "row":99 leaves Row at 0. Level and Note are absent and keep what
        // their initialisers gave them, and the nested piece keeps X at 0 in the same way.
        var board = JsonRecord.Read("""{"Matrix":[7],"Unknown":{"deep":[1,2]},"row":99,"Col":5,"PicPiece":[{"Y":2,"Id":9,"Extra":true}]}""", Json.Board)!;

        Assert.Equal(0, board.Row);
        Assert.Equal(5, board.Col);
        Assert.Equal(1, board.Level);
        Assert.Equal("default", board.Note);
        Assert.Equal([7], board.Matrix);
        var piece = Assert.Single(board.PicPiece);
        Assert.Equal((9, 0, 2), (piece.Id, piece.X, piece.Y));
    }

    /// <summary>
    /// Covers empty, cut-off and non-JSON text, a wrong root type, a string or a fraction where an
    /// int belongs, an object in place of a list, and extra text after a complete value.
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
        Assert.Throws<JsonException>(() => JsonRecord.Read(json, Json.Board));

        // The same text must not throw here: failure comes back as false, with a null value and a
        // message that is not empty.
        Assert.False(JsonRecord.TryRead(json, Json.Board, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TryReadReturnsTheRecord()
    {
        Assert.True(JsonRecord.TryRead("""{"Row":8}""", Json.Board, out var value, out var error));
        Assert.Equal(8, value!.Row);
        Assert.Null(error);
    }

    [Fact]
    public void ParseKeepsMemberOrder()
    {
        var node = JsonRecord.Parse("""{"z":1,"a":[{"y":2,"b":3}],"m":null}""")!;

        // The keys are neither sorted nor dropped for being null: "z" stays ahead of "a", and "m"
        // survives with its null.
        Assert.Equal(["z", "a", "m"], node.AsObject().Select(m => m.Key));
        Assert.Equal("""{"z":1,"a":[{"y":2,"b":3}],"m":null}""", node.ToJsonString());
    }

    public sealed class Piece
    {
        public int Id { get; set; }

        public int X { get; set; }

        public int Y { get; set; }
    }

    /// <summary>
    /// The two fields stand on either side of the properties, which lets the tests tell grouping by
    /// kind from plain source order.
    /// </summary>
    public sealed class Board
    {
        public List<Piece> PicPiece = [];

        public int Row { get; set; }

        public int Col { get; set; }

        public int Level { get; set; } = 1;

        public string Note { get; set; } = "default";

        public List<int> Matrix = [];
    }

    public sealed record ScoreData(string Name, int Score);

    public sealed class Scores
    {
        public List<ScoreData> lstHighScoreEasy = [];

        public List<ScoreData> lstHighScoreHard = [];
    }

    public class Base
    {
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
        /// Has no getter, so a value set here lands in the private Secret and must not reach the
        /// JSON.
        /// </summary>
        public int WriteOnly { set => Secret = value; }

        internal int Internal { get; set; } = 3;

        private int Secret { get; set; }
    }

    public sealed class Numbers
    {
        public float Half;

        public double Ratio { get; set; }

        public long Big { get; init; }

        public float Far;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(JsonRecordTests.Board))]
[JsonSerializable(typeof(JsonRecordTests.Derived))]
[JsonSerializable(typeof(JsonRecordTests.Hidden))]
[JsonSerializable(typeof(JsonRecordTests.Scores))]
[JsonSerializable(typeof(JsonRecordTests.Numbers))]
internal sealed partial class TestRecords : JsonSerializerContext;
