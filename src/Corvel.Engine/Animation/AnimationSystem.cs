namespace Corvel.Engine;

/// <summary>The enabled animation players of one world, moved once per frame after the tweens (and per physics step for physics players).</summary>
internal sealed class AnimationSystem
{
    private readonly List<AnimationPlayer?> _players = new();
    private int _removed;

    public void Add(AnimationPlayer player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    public void Remove(AnimationPlayer player)
    {
        var i = _players.IndexOf(player);
        if (i >= 0)
        {
            _players[i] = null;
            _removed++;
        }
    }

    /// <summary>Moves the frame's players (<paramref name="physics"/> false) or the physics step's.</summary>
    public void Run(bool physics, float scaledSeconds, float unscaledSeconds)
    {
        var n = _players.Count;
        for (var i = 0; i < n; i++)
        {
            if (_players[i] is not { } p || (p.updateMode == AnimatorUpdateMode.AnimatePhysics) != physics)
            {
                continue;
            }

            try
            {
                p.Advance(p.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledSeconds : scaledSeconds);
            }
            catch (Exception e)
            {
                Debug.LogError($"{p}: animation failed: {e.Message}");
            }
        }

        if (_removed > 0)
        {
            _players.RemoveAll(p => p is null);
            _removed = 0;
        }
    }
}
