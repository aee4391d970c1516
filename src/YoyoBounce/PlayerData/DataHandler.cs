namespace YoyoBounce.PlayerData;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>
/// The player's state for the whole run: the round's score, the YO balance, the high score, the equipped
/// yo-yo and the catalogue. One instance lives for the run; later copies read the save files into themselves
/// and then remove their object. The save and load operations are in DataHandler.Saves.cs.
/// </summary>
public partial class DataHandler : Component
{
    public static DataHandler instance { get => GameRun.Current.dataHandler; set => GameRun.Current.dataHandler = value; }

    public int points;
    public int score;
    public int highscore;
    public bool hsLabel;
    public string current = "";
    public float version;
    public YoyoList yoyoList = new();
    public string yoyoSavePath = "";
    public bool scoreAdded;


    protected override void OnCreate()
    {
        pointLoad();
        currentLoad();
        HighScoreLoad();
        if (instance == null)
        {
            DontDestroyOnLoad(GameObject);
            instance = this;
        }
        else if (instance != this)
        {
            Destroy(GameObject);
        }
    }

    protected override void OnFirstFrame()
    {
        if (instance != this) return;
        yoyoSavePath = DataFolder.Path + "/yoyos.dat";
        LoadYoyos();
        foreach (var y in yoyoList)
            GameLog.Log("AFTER LOAD " + y.name + (y.isBought ? "True" : "False"));
    }
}
