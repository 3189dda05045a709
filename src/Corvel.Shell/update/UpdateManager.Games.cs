using Corvel.Engine;

namespace Corvel;

/// <summary>Per-game checks and downloads started by the scripts from the lobby.</summary>
public partial class UpdateManager
{
    /// <summary>One download object per game name, alive from its check until its download finishes.</summary>
    public readonly Dictionary<string, DownLoadGame> downLoadDict = new(StringComparer.Ordinal);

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
}
