namespace Corvel;

/// <summary>The game-server network chosen in the scene, for the scripts.</summary>
public sealed class GameConfig : MonoSingleton<GameConfig>
{
    public GameIpType ipType = GameIpType.WaiWang;

    public GameIpType GetIpType() => ipType;
}
