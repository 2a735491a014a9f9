/*
 * Carries one icon from where it is placed to a counter, then adds one to that counter and
 * destroys its own object. Initialize has to run before StartAnimation, since it stores the
 * destination, modes and controller that the routine reads. The routine then works in two phases
 * on fixed steps: a drift that dies away, and a flight to the destination.
 */
using System.Collections;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// One collected icon: it pops out, drifts apart for a moment, then flies into the counter,
/// shrinking on the way, and counts itself there.
/// </summary>
public class CollectingAnimation : Component
{
    public enum PLAY_SOUND_MODE
    {
        NONE = 0,
        AT_BEGINNING = 1,
        AT_THE_END = 2,
    }

    public enum EXPANSION_MODE
    {
        UPWARD = 0,
        EXPLOSION = 1,
    }

    public float _moveUpFactor = 8f;
    public float _moveHorizontalFactor = 3f;
    public float _scaleDiminutionFactor = 2f;
    public float _expansionDuration = 1f;
    public float _animationSpeed = 2f;
    public Image? _image;
    public bool _animationRunning;
    public CollectingEffectController? _collectinEffectController;
    public GameObject? _itemDisplayerTransform;
    public ItemDisplayer? _itemDisplayer;
    public PLAY_SOUND_MODE _playSoundMode;
    public EXPANSION_MODE _expansionMode;

    /// <summary>
    /// The parent is set before the local position and scale, so these two are final and relative
    /// to that parent. A destination without an ItemDisplayer still draws the icon in, but nothing
    /// is counted.
    /// </summary>
    public void Initialize(GameObject destination, GameObject parent, Vector3 localPosition, Vector3 localScale,
        PLAY_SOUND_MODE playSoundMode, EXPANSION_MODE expansionMode, CollectingEffectController collectingEffectController)
    {
        _itemDisplayerTransform = destination;
        _itemDisplayer = destination.GetComponent<ItemDisplayer>();
        transform.SetParent(parent, true);
        transform.localPosition = localPosition;
        transform.localScale = localScale;
        _playSoundMode = playSoundMode;
        _expansionMode = expansionMode;
        _collectinEffectController = collectingEffectController;
    }

    public void StartAnimation()
    {
        _animationRunning = true;
        if (_image != null) _image.enabled = true;
        StartRoutine("CollectAnimation", CollectAnimation());
    }

    private IEnumerator CollectAnimation()
    {
        var time = Engine.Time;
        float t = 0f;
        float speed = 1f;
        if (_playSoundMode == PLAY_SOUND_MODE.AT_BEGINNING) PlayControllerSound();
        var random = Engine.Device.Random;
        float dx = (random.value - 0.5f) * _moveHorizontalFactor;
        // With the default factors, dx lies within 1.5 either side of zero; dy is 8 for UPWARD and
        // within 4 either side for EXPLOSION.
        float dy = _expansionMode == EXPANSION_MODE.UPWARD ? _moveUpFactor : (random.value - 0.5f) * _moveUpFactor;
        var direction = new Vector3(dx, dy, 0f);

        while (t < _expansionDuration)
        {
            t += time.deltaTime * _animationSpeed;
            // Upward icons keep their sideways step while the climb slows, so they fan out.
            var step = _expansionMode == EXPANSION_MODE.UPWARD
                ? new Vector3(direction.X, direction.Y * speed, 0f)
                : new Vector3(direction.X * speed, direction.Y * speed, 0f);
            // The step is not scaled by deltaTime, so the distance drifted depends on how many
            // fixed steps the phase takes.
            transform.TranslateWorld(step);
            // Decays from 1 towards e^-4, about 0.018, at the end of the phase; halfway through it
            // is about 0.135.
            speed = MathF.Exp(-4f * t / _expansionDuration);
            yield return WaitFixedStep.Instance;
        }

        t = 0f;
        var start = transform.position;
        var targetScale = transform.localScale / _scaleDiminutionFactor;
        while (t < 1f)
        {
            t += time.deltaTime * _animationSpeed;
            // The last step can carry t past 1; clamped, it lands the icon exactly on the
            // destination at the target scale.
            float k = Mathf.Clamp01(t);
            // The counter may move (its pop animation), so it is aimed at where it is now.
            var destination = _itemDisplayerTransform != null ? _itemDisplayerTransform.position : start;
            transform.position = Vector3.Lerp(start, destination, k);
            // Blending from the current scale, not the first one, makes the shrink close in faster.
            transform.localScale = Vector3.Lerp(transform.localScale, targetScale, k);
            yield return WaitFixedStep.Instance;
        }

        if (_playSoundMode == PLAY_SOUND_MODE.AT_THE_END) PlayControllerSound();
        // Counted only on landing, so a routine stopped earlier adds nothing.
        _itemDisplayer?.AddItem(1);
        _animationRunning = false;
        Destroy(gameObject);
    }

    private void PlayControllerSound()
    {
        var source = _collectinEffectController != null ? _collectinEffectController._audioSource : null;
        if (IsAlive(source)) source!.Play();
    }
}
