/*
 * Checks the order in which key handlers are offered a key: open windows from the top down, then
 * the screen, then the board, until one of them takes it. The constructor registers a handler for
 * each of four objects through Listen, and a handler that takes a key adds its owner and the key
 * to a shared list. Both windows start switched off, so each test opens the ones it needs before
 * pressing anything.
 */
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.UI;

/// <summary>A board, a screen and two windows, Lower drawn under Upper, each handler taking the keys it is given and
/// writing down who heard what.</summary>
public sealed class KeyStackTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _heard = new();
    private GameObject _lower = null!;
    private GameObject _upper = null!;
    private GameObject _board = null!;

    public KeyStackTests()
    {
        _w.Load(b =>
        {
            _board = b.Create("Board");
            var screen = b.Create("Screen");
            _lower = Window(b.Create("Lower"));
            _upper = Window(b.Create("Upper"));
            // Added in another order than they are drawn: the drawing order decides.
            Listen(_upper, KeyLayer.Window, Key.Escape);
            Listen(_board, KeyLayer.Board, Key.H, Key.Escape, Key.M);
            Listen(_lower, KeyLayer.Window, Key.Escape, Key.M);
            Listen(screen, KeyLayer.Screen, Key.Escape, Key.M);
        });
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each row gives the open windows, the key and who should hear it. With only Upper open, M
    /// passes it by, since Upper takes Escape alone, and ends at Screen. H falls through both
    /// windows and Screen to Board, and P is taken by nobody.
    /// </summary>
    public static TheoryData<string, Key, string[]> Stacks => new()
    {
        { "", Key.Escape, ["Screen Escape"] },
        { "lower", Key.Escape, ["Lower Escape"] },
        { "lower upper", Key.Escape, ["Upper Escape"] },
        { "upper", Key.M, ["Screen M"] },
        { "lower upper", Key.M, ["Lower M"] },
        { "lower upper", Key.H, ["Board H"] },
        { "lower upper", Key.P, [] },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_key_stops_at_the_first_handler_down_the_stack_that_takes_it(string open, Key key, string[] heard)
    {
        // Windows are found by substring, so "lower upper" opens both and an empty string none.
        _lower.SetActive(open.Contains("lower"));
        _upper.SetActive(open.Contains("upper"));

        Press(key);

        Assert.Equal(heard, _heard);
    }

    [Fact]
    public void A_handled_key_is_gone_for_later_readers_and_one_nobody_takes_stays()
    {
        var seen = new List<Key>();
        // Seen has to be set before the next frame, in which the reader's routine first uses it.
        _w.Create("Reader").AddComponent<LateReader>().Seen = seen;
        _w.Frames(1);

        Press(Key.H);
        Press(Key.P);

        // Board took H, which removed it from KeysDown before the reader looked.
        Assert.Equal([Key.P], seen);
    }

    [Fact]
    public void A_destroyed_or_hidden_owner_hears_nothing()
    {
        _lower.SetActive(true);
        _upper.SetActive(true);
        _upper.Destroy();
        // Runs a frame after the destroy, before any key is pressed.
        _w.Frames(1);
        _board.SetActive(false);

        Press(Key.Escape);
        Press(Key.H);

        // Escape goes to Lower now that Upper is gone, and H finds no taker because its only
        // listener, Board, is switched off.
        Assert.Equal(["Lower Escape"], _heard);
    }

    private static GameObject Window(GameObject go)
    {
        go.IsDialog = true;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Returning false passes the key on down the stack; returning true ends its journey there.
    /// </summary>
    private void Listen(GameObject owner, KeyLayer layer, params Key[] keys) =>
        _w.World.Events.AddKeyHandler(owner, layer, key =>
        {
            if (!keys.Contains(key)) return false;
            _heard.Add($"{owner.Name} {key}");
            return true;
        });

    private void Press(Key key)
    {
        _w.World.Input.PressKey(key);
        _w.Frames(1);
        _w.World.Input.ReleaseKey(key);
    }

    // Reads the keys of the frame after the key stack has had them, in its routines.
    private sealed class LateReader : Component
    {
        public List<Key> Seen = null!;

        protected internal override void Start() => StartCoroutine(Read());

        private System.Collections.IEnumerator Read()
        {
            while (true)
            {
                // Copies the keys once per frame, so a key held over several frames could be
                // recorded again.
                Seen.AddRange(Input.KeysDown);
                yield return null;
            }
        }
    }
}
