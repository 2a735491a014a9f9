using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The trail shop: builds a card per trail, buys a trail with stars on a first click, equips it on
/// the next, and marks the equipped one "SELECTED". Trails are known by their card's index, which
/// is also the child index of the trail the run puts behind the avatar.
/// </summary>
[ExecutionOrder(FirstFrameOrder.TrailShop)]
public class tailChange : Component
{
    public GameObject? trailTemplate;
    public GameObject? g;
    public Button? seletButton;
    public GameObject? trailScrollView;
    public int unlockValue;
    public int equiptail;
    public static tailChange? instance;

    /// <summary>Equip control colours, so the equipped card stands out; clear leaves the card's own colour.</summary>
    public Color equipColor = Color.Clear;
    public Color selectedColor = Color.Clear;

    private const string EquipLabel = "EQUIP", SelectedLabel = "SELECTED";
    private const float MessageTime = 2f;

    private readonly Task _hideMessage;
    private Text?[] _labels = Array.Empty<Text?>();
    private Image?[] _equipImages = Array.Empty<Image?>();

    public tailChange() { _hideMessage = HideMessage; }

    protected override void OnFirstFrame()
    {
        if (!IsAlive(instance)) instance = this;
        var prefs = Engine.Prefs;
        equiptail = prefs.GetInt("euipTail", 0);
        if (trailTemplate == null || trailScrollView == null)
        {
            Engine.Log.Write("trail shop: no card templates or no list; the shop stays empty");
            return;
        }
        int count = trailTemplate.childCount;
        _labels = new Text?[count];
        _equipImages = new Image?[count];
        for (int i = 0; i < count; i++)
        {
            g = Instantiate(trailTemplate.GetChild(i), trailScrollView);
            seletButton = g.GetChild(1).GetComponent<Button>();
            var property = g.GetComponent<trailProperty>();
            if (property != null && property.isUnlock == prefs.GetInt(UnlockKey(i), 0)) showEquipButton(i);
            else showLockButton(i);
            var equip = g.GetChild(1).GetChild(1);
            _labels[i] = equip.GetChild(0).GetComponent<Text>();
            _equipImages[i] = equip.GetComponent<Image>();
            seletButton?.AddEventListener(i, unlockTrails);
        }
    }

    protected override void OnFrame()
    {
        int count = Math.Min(_labels.Length, trailTemplate?.childCount ?? 0);
        for (int i = 0; i < count; i++)
        {
            bool selected = i == equiptail;
            var label = _labels[i];
            if (label != null) label.text = selected ? SelectedLabel : EquipLabel;
            var image = _equipImages[i];
            var tint = selected ? selectedColor : equipColor;
            if (image != null && tint.a > 0f) image.color = tint;
        }
    }

    /// <summary>A click on card <paramref name="index"/>: equips it when bought, buys it when the stars suffice, else says no.</summary>
    public void unlockTrails(int index)
    {
        var card = Card(index);
        if (card == null) return;
        var property = card.GetComponent<trailProperty>();
        unlockValue = property?.unlockPrice ?? 0;
        var prefs = Engine.Prefs;
        var body = card.GetChild(1);
        if (body.GetChild(1).activeSelf)
        {
            prefs.SetInt(UnlockKey(index), 1);
            euipTailWithPlayer(index);
            return;
        }
        if (prefs.GetInt(ResourceManager.StarScore, 0) >= unlockValue && body.GetChild(0).activeSelf)
        {
            prefs.SetInt(UnlockKey(index), 1);
            TrailVerification();
            // Bought, not worn: the next click equips it.
            if (property?.isUnlock == 1) showEquipButton(index);
            return;
        }
        if (gameObject.childCount > 1)
        {
            gameObject.GetChild(1).SetActive(true);
            Timer.Schedule(this, MessageTime, _hideMessage);
        }
    }

    public void showEquipButton(int index) => ShowBought(index, true);

    public void showLockButton(int index) => ShowBought(index, false);

    // A bought card shows its equip control (1); one still for sale its lock (2) and buy control (0).
    private void ShowBought(int index, bool bought)
    {
        var body = Card(index)?.GetChild(1);
        if (body == null) return;
        body.GetChild(2).SetActive(!bought);
        body.GetChild(0).SetActive(!bought);
        body.GetChild(1).SetActive(bought);
    }

    /// <summary>Equips trail <paramref name="index"/>; the labels follow on the next frame.</summary>
    public void euipTailWithPlayer(int index)
    {
        Engine.Log.Write("quiptail");
        var prefs = Engine.Prefs;
        prefs.SetInt("euipTail", index);
        equiptail = prefs.GetInt("euipTail", 0);
    }

    /// <summary>Charges the price of the card clicked last and shows the stars left.</summary>
    public void TrailVerification() => HomeStars.Show(Engine, HomeStars.Add(Engine.Prefs, -unlockValue));

    private GameObject? Card(int index)
    {
        if (trailScrollView == null || index < 0 || index >= trailScrollView.childCount) return null;
        return trailScrollView.GetChild(index);
    }

    private void HideMessage()
    {
        if (gameObject.childCount > 1) gameObject.GetChild(1).SetActive(false);
    }

    private static string UnlockKey(int index) => "unlockTail" + index.ToString(CultureInfo.InvariantCulture);
}
