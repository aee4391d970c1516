namespace YoyoBounce.PlayerData;

/// <summary>The unit word beside a number of points: "YO" for exactly one, "YOs" for every other number, 0 included.</summary>
public static class PointsUnit
{
    public static string Of(long points) => points == 1 ? "YO" : "YOs";
}
