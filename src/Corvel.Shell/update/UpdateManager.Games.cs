using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>Per-game checks and downloads started by the scripts from the lobby.</summary>
public partial class UpdateManager
{
    /// <summary>Template of a per-game download object; a bare object is made when the scene sets none.</summary>
    public DownLoadGame? downLoadGameTem;

    /// <summary>One download object per game name, alive from its check until its download finishes.</summary>
    public readonly Dictionary<string, DownLoadGame> downLoadDict = new(StringComparer.Ordinal);

    /// <summary>Create per-game objects spread over frames.</summary>
    public bool routineDownloadGame = true;

    /// <summary>Seconds to pause after creating each per-game object.</summary>
    public float instantiateDownloadGameInterval = 0.02f;

    /// <summary>
    /// Checks several games: creates the missing download objects (spread over frames when
    /// <see cref="routineDownloadGame"/> is set), then runs the check of every game known so far.
    /// <paramref name="needDownLoad"/> receives (game name, bytes still needed) from each check.
    /// </summary>
    public void StartCheckGameUpdate(string[]? gameNames, Action<string, ulong>? needDownLoad)
    {
        var names = gameNames ?? [];
        if (AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            foreach (var name in names)
            {
                needDownLoad?.Invoke(name, 0);
            }

            return;
        }

        if (routineDownloadGame)
        {
            StartCoroutine(CheckGamesRoutine(names, needDownLoad));
            return;
        }

        foreach (var name in names)
        {
            EnsureDownLoadGame(name, needDownLoad);
        }

        CheckAllGames();
    }

    /// <summary>Checks one game, creating its download object when missing.</summary>
    public void StartCheckOneGameUpdate(string gameName, Action<string, ulong>? needDownLoad)
    {
        if (AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            needDownLoad?.Invoke(gameName, 0);
            return;
        }

        EnsureDownLoadGame(gameName, needDownLoad).Check();
    }

    /// <summary>
    /// Starts the download of a checked game: <paramref name="downloadProgress"/> receives (game name,
    /// bytes done, bytes total) each frame, <paramref name="onResult"/> (game name, success) at the end.
    /// Nothing happens for a game without a download object.
    /// </summary>
    public void StartDownLoadGame(string gameName, Action<string, ulong, ulong>? downloadProgress, Action<string, bool>? onResult)
    {
        if (downLoadDict.TryGetValue(gameName, out var game))
        {
            game.StartDown(downloadProgress, onResult);
        }
    }

    /// <summary>Destroys a finished game's download object and forgets it.</summary>
    public void DownLoadGameSuccess(string gameName)
    {
        if (!downLoadDict.Remove(gameName, out var game))
        {
            return;
        }

        Destroy(game.gameObject);
        if (openLog)
        {
            Debug.Log(gameName + "下载完成，移除任务");
        }

        GC.Collect();
    }

    private IEnumerator CheckGamesRoutine(string[] names, Action<string, ulong>? needDownLoad)
    {
        foreach (var name in names)
        {
            if (downLoadDict.ContainsKey(name))
            {
                continue;
            }

            EnsureDownLoadGame(name, needDownLoad);
            yield return new WaitForSeconds(instantiateDownloadGameInterval);
        }

        CheckAllGames();
    }

    // A check's receiver may start further checks, so the objects are walked from a snapshot.
    private void CheckAllGames()
    {
        foreach (var game in downLoadDict.Values.ToArray())
        {
            game.Check();
        }
    }

    private DownLoadGame EnsureDownLoadGame(string gameName, Action<string, ulong>? needDownLoad)
    {
        ArgumentNullException.ThrowIfNull(gameName);
        if (downLoadDict.TryGetValue(gameName, out var existing))
        {
            return existing;
        }

        DownLoadGame game;
        if (downLoadGameTem != null)
        {
            game = Instantiate(downLoadGameTem, transform);
        }
        else
        {
            var created = new GameObject(gameName);
            created.transform.SetParent(transform, false);
            game = created.AddComponent<DownLoadGame>();
        }

        game.Init(gameName, needDownLoad);
        downLoadDict[gameName] = game;
        return game;
    }
}
