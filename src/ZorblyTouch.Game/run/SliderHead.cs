using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Keeps a marker on the end of a progress bar's fill, so the bar reads as the avatar's climb.</summary>
public class SliderHead : Component
{
    public Slider? slider;

    protected override void OnFrame()
    {
        if (slider == null) return;
        var bar = slider.rectTransform.size;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(-bar.X * 0.5f + bar.X * slider.normalizedValue, p.Y, p.Z);
    }
}
