using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Decodes picture files into RGBA with their mipmaps, made on the CPU, ready to upload. A screen's own
/// pictures are decoded when it first draws them; once a frame that drew a picture of some folder is done, the other
/// pictures of that folder are decoded ahead, one after another on a single worker, so the next screen (the board's
/// tiles, beside the splash's one) finds them ready. One worker rather than many keeps the C heap from growing an
/// arena, and keeping it, for every thread that decoded a picture.</summary>
internal sealed unsafe class PictureDecoder : IDisposable
{
    private readonly Dictionary<string, Task<Image>> _ahead = new();
    private readonly HashSet<string> _taken = new();
    private readonly HashSet<string> _folders = new();
    private readonly List<string> _newFolders = new();

    /// <summary>The picture in <paramref name="file"/>, decoded now or taken from the decoding ahead (waiting for it
    /// if it is still going); its data is null when the file is missing or unreadable. The caller owns it.</summary>
    public Image Take(string file)
    {
        var full = Path.GetFullPath(file);
        _taken.Add(full);
        if (Path.GetDirectoryName(full) is { } folder && _folders.Add(folder)) _newFolders.Add(folder);
        return _ahead.Remove(full, out var ahead) ? ahead.Result : Decode(full);
    }

    /// <summary>After a drawn frame: starts decoding the pictures beside those first taken in it.</summary>
    public void DecodeAhead()
    {
        if (_newFolders.Count == 0) return;
        var queue = new List<(string File, TaskCompletionSource<Image> Decoded)>();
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
                queue.Add((file, decoded));
            }
        }
        _newFolders.Clear();
        if (queue.Count == 0) return;
        Task.Factory.StartNew(() =>
        {
            foreach (var (file, decoded) in queue) decoded.SetResult(Decode(file));
        }, TaskCreationOptions.LongRunning);
    }

    public void Dispose()
    {
        foreach (var ahead in _ahead.Values) RL.UnloadImage(ahead.Result);
        _ahead.Clear();
    }

    private static Image Decode(string file)
    {
        if (!File.Exists(file)) return default;
        var image = RL.LoadImage(file);
        if (image.Data == null) return image;
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // Mipmaps made on the CPU upload with the picture; the driver's first own mipmap pass costs far more.
        RL.ImageMipmaps(ref image);
        return image;
    }
}
