namespace YoyoBounce.PlayerData;

/// <summary>One catalogue entry: a yo-yo's name, whether the player owns it, and its tier (0 to 3).</summary>
[Serializable]
public class SingleYoyo
{
    public string? name;
    public bool isBought;
    public int tier;
}
