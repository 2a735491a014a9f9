using System.Collections;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Pops star icons out where a star was picked up and sends them to the run's star counter, one
/// every <see cref="_emissionRate"/> seconds.
/// </summary>
public class CollectingEffectController : Component
{
    public CollectingAnimation.PLAY_SOUND_MODE _playSoundMode = CollectingAnimation.PLAY_SOUND_MODE.NONE;
    public CollectingAnimation.EXPANSION_MODE _expansionMode = CollectingAnimation.EXPANSION_MODE.UPWARD;
    public float _emissionRate = 0.2f;
    public GameObject? _itemDisplayer;
    public GameObject? _popPosition;
    public GameObject? _itemPrefab;
    public static CollectingEffectController? _instance;
    public List<CollectingAnimation> _itemList = new();
    public AudioSource? _audioSource;

    protected override void OnCreate()
    {
        _instance = this;
        _audioSource = GetComponent<AudioSource>();
    }

    /// <summary>
    /// Starts a burst where a star was. The icons live on the run's canvas, so the star's world
    /// position is taken through the main camera to canvas pixels here, once, and the icons start
    /// on screen exactly where the star was drawn.
    /// </summary>
    public void CollectItemAtPosition(int quantity, Vector3 position)
    {
        if (_popPosition != null)
        {
            var camera = Engine.MainCamera;
            if (camera != null)
            {
                var screen = camera.WorldToScreenPoint(position);
                _popPosition.position = new Vector3(screen.X, screen.Y, 0f);
            }
            else
            {
                Engine.Log.Write("CollectingEffectController: no main camera; icons start at the last pop position");
            }
        }
        StartRoutine(PopItems(quantity));
    }

    public void CollectItem(int quantity) => StartRoutine(PopItems(quantity));

    public void PlayCollectingSound()
    {
        if (IsAlive(_audioSource)) _audioSource!.Play();
    }

    private IEnumerator PopItems(int quantity)
    {
        if (_itemPrefab == null || _itemDisplayer == null || _popPosition == null)
        {
            if (quantity > 0) Engine.Log.Write("CollectingEffectController: icon template, counter or pop position missing; nothing collected");
            yield break;
        }
        for (int i = 0; i < quantity; i++)
        {
            CollectingAnimation? icon = null;
            if (i < _itemList.Count && !_itemList[i]._animationRunning) icon = _itemList[i];
            if (!IsAlive(icon))
            {
                var copy = Instantiate(_itemPrefab);
                icon = copy.GetComponent<CollectingAnimation>();
                if (icon == null)
                {
                    Engine.Log.Write("CollectingEffectController: the icon template has no CollectingAnimation");
                    Destroy(copy);
                    yield break;
                }
                _itemList.Add(icon);
            }
            icon!.Initialize(_itemDisplayer, _popPosition, Vector3.Zero, Vector3.One, _playSoundMode, _expansionMode, this);
            icon.StartAnimation();
            yield return new WaitSeconds(_emissionRate);
        }
    }
}
