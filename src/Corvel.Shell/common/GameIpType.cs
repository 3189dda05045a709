namespace Corvel;

/// <summary>Which game-server network a build talks to: two internal ones and the public one.</summary>
public enum GameIpType
{
    NeiWang1 = 1,
    NeiWang2 = 2,
    WaiWang = 3,
}
