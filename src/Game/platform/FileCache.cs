using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace FabloRix.Platform;

/// <summary>
/// A URL-keyed file cache for pictures: a hit is read from disk, a miss is downloaded with
/// HttpClient off the main thread and kept on disk. File names are a hash of the address, so an
/// address can never choose where a file goes. Completions are queued and run only from
/// <see cref="Update"/>, which the owner calls once per frame on the main thread.
/// </summary>
public sealed class FileCache : IDisposable
{
    /// <summary>Largest picture accepted, in bytes.</summary>
    public long MaxFileBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Total size the folder is trimmed to (oldest files first) after each write.</summary>
    public long MaxCacheBytes { get; init; } = 200L * 1024 * 1024;

    /// <summary>Time allowed for one download.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    public string Folder { get; }

    private static readonly string[] AllowedTypes = { "image/png", "image/jpeg", "image/jpg" };

    private readonly HttpClient _http;
    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _diskGate = new();

    public FileCache(string folder, HttpMessageHandler? handler = null)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    /// <summary>The picture cache under a client's cache folder.</summary>
    public static string FolderIn(FabloRix.Framework.ClientFolders folders) =>
        Path.Combine(folders.TemporaryCachePath, "pictures");

    /// <summary>Downloads run in the background; none still queued counts as idle.</summary>
    public int PendingCount => _pending;
    private int _pending;

    /// <summary>
    /// Gets the bytes of <paramref name="url"/>, from disk or by download. <paramref name="done"/>
    /// runs later on the main thread with the bytes, or with null and the reason on failure.
    /// </summary>
    public void Fetch(string url, Action<byte[]?, string?> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Complete(() => done(null, "not a web address: " + url));
            return;
        }
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                bytes = ReadFromDisk(url) ?? await DownloadAsync(uri, url).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
            Complete(() => done(bytes, error));
        });
    }

    /// <summary>Runs the completions that have arrived; call on the main thread.</summary>
    public void Update()
    {
        while (_completions.TryDequeue(out var action)) action();
    }

    /// <summary>The file that holds (or will hold) the picture of <paramref name="url"/>.</summary>
    public string PathFor(string url)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url));
        return Path.Combine(Folder, Convert.ToHexStringLower(hash) + ".img");
    }

    /// <summary>Drops the kept file of <paramref name="url"/>: bytes that could not be shown are fetched afresh next time.</summary>
    public void Forget(string url)
    {
        lock (_diskGate)
        {
            try
            {
                File.Delete(PathFor(url));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("FileCache :: could not drop picture :: " + e.Message);
            }
        }
    }

    private void Complete(Action action) => _completions.Enqueue(action);

    private byte[]? ReadFromDisk(string url)
    {
        var path = PathFor(url);
        lock (_diskGate)
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            if (!LooksLikePicture(bytes))
            {
                File.Delete(path);
                return null;
            }
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return bytes;
        }
    }

    private async Task<byte[]> DownloadAsync(Uri uri, string url)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(Timeout);
        using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} for {url}");
        CheckType(response.Content.Headers.ContentType, url);
        if (response.Content.Headers.ContentLength is long declared && declared > MaxFileBytes)
            throw new InvalidDataException($"picture too large ({declared} bytes): {url}");

        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes) throw new InvalidDataException($"picture too large: {url}");
            buffer.Write(chunk, 0, read);
        }
        var bytes = buffer.ToArray();
        if (!LooksLikePicture(bytes)) throw new InvalidDataException($"not a PNG or JPEG picture: {url}");
        WriteToDisk(url, bytes);
        return bytes;
    }

    private static void CheckType(MediaTypeHeaderValue? type, string url)
    {
        // A missing type is judged by the bytes alone.
        if (type?.MediaType == null) return;
        if (!AllowedTypes.Contains(type.MediaType.ToLowerInvariant()))
            throw new InvalidDataException($"not a picture ({type.MediaType}): {url}");
    }

    /// <summary>PNG or JPEG by their signatures.</summary>
    public static bool LooksLikePicture(byte[] bytes) =>
        (bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47
            && bytes[4] == 0x0D && bytes[5] == 0x0A && bytes[6] == 0x1A && bytes[7] == 0x0A)
        || (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF);

    private void WriteToDisk(string url, byte[] bytes)
    {
        var path = PathFor(url);
        lock (_diskGate)
        {
            try
            {
                // Write beside and move, so a crash mid-write never leaves half a picture under the name.
                var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, path, overwrite: true);
                Trim();
            }
            catch (IOException e)
            {
                // A full or read-only disk only costs the cache, not the picture.
                Log.Error("FileCache :: could not keep picture :: " + e.Message);
            }
        }
    }

    private void Trim()
    {
        var files = new DirectoryInfo(Folder).GetFiles("*.img").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        long total = 0;
        foreach (var file in files)
        {
            total += file.Length;
            if (total > MaxCacheBytes) file.Delete();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
        _stop.Dispose();
    }
}
