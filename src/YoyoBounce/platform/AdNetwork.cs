namespace YoyoBounce.Platform;

/// <summary>The ad network the game talks to (our embedded house-ad network by default).</summary>
public interface IAdNetwork
{
    bool IsRewardedVideoReady();
    void ShowRewardedVideo();
}

public static class AdNetworks
{
    /// <summary>The network in use; none until the host sets one up.</summary>
    public static IAdNetwork Current;
}
