using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>A saved clock: stores the present moment and tells how many seconds have passed since.</summary>
public class TimeMaster : Component
{
    public DateTime currentDate;
    public string savelocation = "";
    public static TimeMaster? instance;

    protected override void OnCreate()
    {
        instance = this;
        savelocation = "lastSavedDate1";
    }

    /// <summary>Stores the present moment in the binary form.</summary>
    public void SaveDate()
    {
        var now = Engine.Device.Now;
        StoredDateTime.SaveBinary(Engine.Prefs, savelocation, now);
        Engine.Log.Write("saving this date  to player prefab" + now.ToString(Engine.Device.Culture));
    }

    /// <summary>Seconds from the stored moment to now; with nothing stored, from the start of the calendar.</summary>
    public float CheckDate()
    {
        currentDate = Engine.Device.Now;
        var old = StoredDateTime.LoadBinary(Engine.Prefs, savelocation, Engine.Log);
        Engine.Log.Write("old date:" + old.ToString(Engine.Device.Culture));
        return (float)(currentDate - old).TotalSeconds;
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
