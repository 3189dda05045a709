namespace Corvel.Engine.Video;

/// <summary>The video players that are opening or playing, moved once a frame by game time.</summary>
internal sealed class VideoSystem
{
    private readonly List<VideoPlayer> _players = new();

    public void Add(VideoPlayer player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    public void Remove(VideoPlayer player) => _players.Remove(player);

    public void Run(float seconds)
    {
        // A copy: an event handler may stop, start or destroy players.
        foreach (var player in _players.ToArray())
        {
            if (Object.IsAlive(player))
            {
                player.Advance(seconds);
            }
        }
    }
}
