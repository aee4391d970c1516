using System.Diagnostics.CodeAnalysis;

namespace YoyoBounce.Replays;

using YoyoBounce.PlayerData;

/// <summary>The best round kept in the data folder ("best.replay"), read as the saves are.</summary>
public static class BestRound
{
    /// <summary>
    /// The best round when there is one this game can play, else none. A file that is not a replay at all is
    /// damaged: it is set aside like a damaged save, with a warning. One from another version of the game is
    /// left where it is (it is not damaged) but not offered.
    /// </summary>
    public static Replay? Load()
    {
        return SaveFiles.Load(RoundRecorder.BestPath, TryDecode, out Replay? r) == SaveLoadResult.Loaded && r != null && r.RecordedVersion == Replay.GameVersion ? r : null;
    }

    static bool TryDecode(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out Replay replay)
    {
        Replay.Parse(data, out Replay? parsed);
        if (parsed != null) { replay = parsed; return true; }
        if (Replay.IsOtherVersion(data)) { replay = new Replay { RecordedVersion = "other" }; return true; }
        replay = null;
        return false;
    }
}
