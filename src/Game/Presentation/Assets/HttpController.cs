using System.Collections;
using System.Security.Cryptography;
using Engine;
using Tharnel;

namespace MoneyTree.Presentation.Assets;

public interface IHttpController
{
    IEnumerator GetText(string url, Action<string>? callback);
    IEnumerator GetBinary(string url, Action<byte[]>? callback);
    IEnumerator GetTexture(string url, Action<Texture>? callback);
    IEnumerator GetAssetBundle(string url, Action<AssetBundle>? callback);
}

/// <summary>
/// Fetches a text, bytes, a texture or a bundle from an address. A failure is logged and the
/// callback is not called, so callers never block their progress on it.
/// </summary>
public sealed class HttpController : IHttpController
{
    /// <summary>Largest download accepted (a picture or an asset bundle).</summary>
    public const long MaxDownloadBytes = 64L * 1024 * 1024;

    private HttpController() { }

    public static HttpController Instance => Tharnel.WorldLocal.Of(() => new HttpController());

    public IEnumerator GetText(string url, Action<string>? callback) =>
        Fetch(url, r => callback?.Invoke(r.Text));

    public IEnumerator GetBinary(string url, Action<byte[]>? callback) =>
        Fetch(url, r => callback?.Invoke(r.Bytes));

    public IEnumerator GetTexture(string url, Action<Texture>? callback) =>
        Fetch(url, r =>
        {
            var texture = PngDecoder.TryDecode(r.Bytes, url, out string? error);
            if (texture == null) EngineLog.Info($"{url}: {error}");
            else callback?.Invoke(texture);
        });

    public IEnumerator GetAssetBundle(string url, Action<AssetBundle>? callback) =>
        Fetch(url, r =>
        {
            // Bundles are read from files; a download is kept under its content's hash.
            string name = Convert.ToHexString(SHA256.HashData(r.Bytes))[..32].ToLowerInvariant();
            string file = Path.Combine(Application.PersistentDataPath, "cache", "bundles", name);
            try { if (!File.Exists(file)) AtomicFile.WriteAllBytes(file, r.Bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Current.Storage.Failed(StorageHealth.Cache, file, e);
                return;
            }
            var bundle = AssetBundle.LoadFromFile(file);
            if (bundle != null) callback?.Invoke(bundle);
        });

    private static IEnumerator Fetch(string url, Action<WebRequest> onSuccess)
    {
        // No time-out of our own: the caller decides how long it waits for the callback.
        // Bundles and pictures are larger than any answer of the services, but still bounded.
        var request = WebRequest.Get(url).WithTimeout(0).WithMaxBytes(MaxDownloadBytes).Send();
        yield return request;
        if (!request.Succeeded)
        {
            EngineLog.Info(LogText.Excerpt(request.Error ?? "request failed", 120));
            yield break;
        }
        onSuccess(request);
    }
}
