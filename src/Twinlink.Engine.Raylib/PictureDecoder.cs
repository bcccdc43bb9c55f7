using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Decodes picture files into RGBA at the size they are drawn at, made on the CPU, ready to upload or to
/// pack. A screen's own pictures are decoded when it first draws them; once a frame that drew a picture of some folder
/// is done, the other pictures of that folder are decoded ahead at the size that first one was drawn at, one after
/// another on a single worker, so the next screen (the board's tiles, beside the splash's one) finds them ready. One
/// worker rather than many keeps the C heap from growing an arena, and keeping it, for every thread that decoded a
/// picture.</summary>
internal sealed unsafe class PictureDecoder : IDisposable
{
    private readonly Dictionary<string, Task<Image>> _ahead = new();
    private readonly HashSet<string> _taken = new();
    private readonly Dictionary<string, Vector2> _folders = new();
    private readonly List<string> _newFolders = new();

    /// <summary>The picture in <paramref name="file"/>, shrunk to cover <paramref name="fit"/> pixels (its shape kept,
    /// never enlarged), decoded now or taken from the decoding ahead (waiting for it if it is still going) when that
    /// one is large enough; its data is null when the file is missing or unreadable. The caller owns it.</summary>
    public Image Take(string file, Vector2 fit)
    {
        var full = Path.GetFullPath(file);
        _taken.Add(full);
        if (Path.GetDirectoryName(full) is { } folder && _folders.TryAdd(folder, fit)) _newFolders.Add(folder);
        if (_ahead.Remove(full, out var ahead))
        {
            var image = ahead.Result;
            if (image.Data == null || Fits(image, fit)) return Shrink(image, fit);
            RL.UnloadImage(image);
        }
        return Decode(full, fit);
    }

    /// <summary>How many pictures are being decoded ahead or wait, decoded, to be taken.</summary>
    public int Ahead => _ahead.Count;

    /// <summary>After a drawn frame: starts decoding the pictures beside those first taken in it.</summary>
    public void DecodeAhead()
    {
        if (_newFolders.Count == 0) return;
        var queue = new List<(string File, Vector2 Fit, TaskCompletionSource<Image> Decoded)>();
        foreach (var folder in _newFolders)
        {
            string[] files;
            try
            {
                files = Directory.GetFiles(folder, "*.png");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var file in files)
            {
                if (_taken.Contains(file) || _ahead.ContainsKey(file)) continue;
                var decoded = new TaskCompletionSource<Image>(TaskCreationOptions.RunContinuationsAsynchronously);
                _ahead[file] = decoded.Task;
                queue.Add((file, _folders[folder], decoded));
            }
        }
        _newFolders.Clear();
        if (queue.Count == 0) return;
        Task.Factory.StartNew(() =>
        {
            foreach (var (file, fit, decoded) in queue) decoded.SetResult(Decode(file, fit));
        }, TaskCreationOptions.LongRunning);
    }

    public void Dispose()
    {
        foreach (var ahead in _ahead.Values) RL.UnloadImage(ahead.Result);
        _ahead.Clear();
    }

    /// <summary>Whether the image covers <paramref name="fit"/> on both sides, so shrinking it to fit loses nothing.</summary>
    private static bool Fits(in Image image, Vector2 fit) => image.Width >= fit.X - 0.5f && image.Height >= fit.Y - 0.5f;

    private static Image Decode(string file, Vector2 fit)
    {
        if (!File.Exists(file)) return default;
        var image = RL.LoadImage(file);
        if (image.Data == null) return image;
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return Shrink(image, fit);
    }

    /// <summary>The image made as small as its shape allows while it still covers <paramref name="fit"/> (a picture
    /// may be drawn stretched), never larger than it is.</summary>
    private static Image Shrink(Image image, Vector2 fit)
    {
        if (image.Data == null) return image;
        var scale = MathF.Max(fit.X / image.Width, fit.Y / image.Height);
        if (!(scale < 1f)) return image;
        int width = Math.Max(1, (int)MathF.Ceiling(image.Width * scale)),
            height = Math.Max(1, (int)MathF.Ceiling(image.Height * scale));
        RL.ImageResize(ref image, width, height);
        return image;
    }
}
