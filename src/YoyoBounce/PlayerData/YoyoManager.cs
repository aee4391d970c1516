/*
 * On the first frame, loads the equipped name through DataHandler, then activates the model whose
 * name matches and deactivates the rest.
 */
namespace YoyoBounce.PlayerData;

using YoyoBounce.Engine.Core;

/// <summary>Shows the equipped yo-yo's model among one model per catalogue yo-yo; falls back to "Default".</summary>
public class YoyoManager : Component
{
    public GameObject[] Yoyos = Array.Empty<GameObject>();
    string? yoyoChoice;
    bool foundYoyo;

    /// <summary>
    /// Still false after the first frame if even "Default" has no model, which leaves them all
    /// inactive.
    /// </summary>
    public bool Found => foundYoyo;

    protected override void OnFirstFrame()
    {
        DataHandler.instance.currentLoad();
        yoyoChoice = DataHandler.instance.current;
        searchYoyos();
        if (!foundYoyo)
        {
            DataHandler.instance.current = "Default";
            DataHandler.instance.currentSave();
            yoyoChoice = "default";
            searchYoyos();
        }
    }

    public void searchYoyos()
    {
        // Both sides are lowercased, so "Default" and "default" match the same model.
        string want = (yoyoChoice ?? "").ToLowerInvariant();
        // No early exit, since models after the match must still be switched off.
        foreach (var y in Yoyos)
        {
            if (y == null) continue;
            if (want == y.Name.ToLowerInvariant())
            {
                y.SetActive(true);
                foundYoyo = true;
            }
            else y.SetActive(false);
        }
    }
}
