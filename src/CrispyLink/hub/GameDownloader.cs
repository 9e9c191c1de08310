using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Files;
using CrispyLink.Platform.Services.Http;

namespace CrispyLink.Hub;

/// <summary>Downloads the content package into the data folder (Storage/text.bundle) when a button asks.</summary>
public sealed class GameDownloader : Component
{
    /// <summary>The package (text.bundle at the top of the server's host).</summary>
    public string downloadUrl = "";
    public string localPath = "";

    protected override void Start() => localPath = Path.Combine(Services.DataFolder.Path, "Storage", "text.bundle");

    public void DownloadGame() => StartCoroutine(DownloadBundle());

    public IEnumerator DownloadBundle()
    {
        if (localPath.Length == 0) localPath = Path.Combine(Services.DataFolder.Path, "Storage", "text.bundle");
        using var request = Services.Http().Get(downloadUrl);
        yield return request;
        if (!request.Succeeded)
        {
            Log.Error("Erro ao baixar o jogo: " + request.Error);
            yield break;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(localPath)!);
            // Written whole and renamed over the old file: a failed write keeps the earlier package.
            AtomicFile.WriteAllBytes(localPath, request.Bytes);
            Log.Info("Jogo baixado com sucesso!");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Erro ao baixar o jogo: " + e.Message);
        }
    }
}
