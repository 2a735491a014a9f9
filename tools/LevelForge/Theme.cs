namespace ZorblyTouch.LevelForge;

/// <summary>The background motifs a level's tile can carry.</summary>
public enum Motif
{
    Dots, Waves, Stripes, Bubbles, Circuit, Rings, Gears, Nebula, Embers, Crystals,
    Honeycomb, Horizon, Spots, Ribbons, Rain, Plates, Petals, Rays, Chevrons, Prism,
}

/// <summary>
/// A level's look: the sky, three obstacle colours each with a lighter core, the eye colour and the
/// background motif. Stars stay gold and the avatar cyan in every level, so no theme uses either
/// for an obstacle, nor a colour near the avatar's in hue and lightness (mint, jade and teal
/// included): an orb of such a colour, glowing and with a white core, reads as a second avatar.
/// </summary>
public sealed record Theme(string Name, string Sky, string Main, string MainLight, string Alt, string AltLight,
    string Hot, string HotLight, string Iris, Motif Motif, string MotifColor, string MotifColor2);

public static class Themes
{
    /// <summary>Level n wears entry n − 1.</summary>
    public static readonly Theme[] ByLevel =
    {
        new("Leaf Grove", "#061A0C", "#7CF25A", "#DDFBD0", "#FF6F91", "#FFD0DC", "#FF9F45", "#FFE0C2", "#FF6F91", Motif.Dots, "#7CF25A", "#FF6F91"),
        new("Coral Reef", "#160A1A", "#FF6F91", "#FFD0DC", "#B18CFF", "#E6DAFF", "#FF9F45", "#FFE0C2", "#B18CFF", Motif.Waves, "#FF6F91", "#B18CFF"),
        new("Citrus Dusk", "#1A0F06", "#FF9F45", "#FFE0C2", "#FF4F6D", "#FFC8D1", "#B6FF5C", "#E9FFD0", "#FF4F6D", Motif.Stripes, "#FF9F45", "#FF4F6D"),
        new("Bubblegum", "#1A0717", "#FF5CCB", "#FFD1F1", "#8C7BFF", "#DCD6FF", "#FF9F45", "#FFE0C2", "#8C7BFF", Motif.Bubbles, "#FF5CCB", "#8C7BFF"),
        new("Lime Circuit", "#0B1606", "#A6FF3D", "#E6FFC8", "#8C7BFF", "#DCD6FF", "#FF5C5C", "#FFCFCF", "#FF5C5C", Motif.Circuit, "#A6FF3D", "#8C7BFF"),
        new("Deep Ocean", "#03102A", "#4D7CFF", "#D0DCFF", "#B18CFF", "#E6DAFF", "#FF6F91", "#FFD0DC", "#B18CFF", Motif.Rings, "#4D7CFF", "#B18CFF"),
        new("Copper Clockwork", "#170E03", "#FF8A3D", "#FFDCC2", "#C77DFF", "#EBD6FF", "#FF4F4F", "#FFCACA", "#C77DFF", Motif.Gears, "#FF8A3D", "#C77DFF"),
        new("Violet Nebula", "#0D0620", "#B06BFF", "#E8D8FF", "#FF5CCB", "#FFD1F1", "#FF9F45", "#FFE0C2", "#FF5CCB", Motif.Nebula, "#B06BFF", "#FF5CCB"),
        new("Ruby Forge", "#1A0508", "#FF3B4E", "#FFC9CF", "#FF9F45", "#FFE0C2", "#B6FF5C", "#E9FFD0", "#FF9F45", Motif.Embers, "#FF3B4E", "#FF9F45"),
        new("Glacier", "#041422", "#BFD9FF", "#FFFFFF", "#7B8CFF", "#DADFFF", "#FF6F91", "#FFD0DC", "#7B8CFF", Motif.Crystals, "#BFD9FF", "#7B8CFF"),
        new("Jade Temple", "#04170E", "#1FA862", "#C6F7DC", "#FF8A5C", "#FFD9C9", "#C77DFF", "#EBD6FF", "#FF8A5C", Motif.Honeycomb, "#1FA862", "#FF8A5C"),
        new("Sunset Strip", "#1C0816", "#FF7A3D", "#FFD9C4", "#FF3B8E", "#FFC2DC", "#9B6BFF", "#DCCBFF", "#FF3B8E", Motif.Horizon, "#FF7A3D", "#FF3B8E"),
        new("Toxic Marsh", "#0A1405", "#C8FF3D", "#F0FFCC", "#B04DFF", "#E6CCFF", "#FF5C5C", "#FFCFCF", "#B04DFF", Motif.Spots, "#C8FF3D", "#B04DFF"),
        new("Aurora", "#041018", "#3DFF9E", "#CCFFE6", "#9B6BFF", "#DCCBFF", "#FF5CCB", "#FFD1F1", "#9B6BFF", Motif.Ribbons, "#3DFF9E", "#9B6BFF"),
        new("Cobalt Storm", "#050A1E", "#5C8AFF", "#D6E2FF", "#E8ECFF", "#FFFFFF", "#FFB13D", "#FFE6C2", "#FFB13D", Motif.Rain, "#5C8AFF", "#E8ECFF"),
        new("Copper Works", "#120C08", "#E07A45", "#FFD9C2", "#2E9C8C", "#C4EEE8", "#FF3B4E", "#FFC9CF", "#2E9C8C", Motif.Plates, "#E07A45", "#2E9C8C"),
        new("Sakura Night", "#0E0A1E", "#FF9ECF", "#FFE6F3", "#C7B3FF", "#EEE8FF", "#FF4F6D", "#FFC8D1", "#FF4F6D", Motif.Petals, "#FF9ECF", "#C7B3FF"),
        new("Solar Flare", "#1A0A02", "#FF5A1F", "#FFD2BF", "#FF2E63", "#FFC1D2", "#C8FF3D", "#F0FFCC", "#FF2E63", Motif.Rays, "#FF5A1F", "#FF2E63"),
        new("Void Bloom", "#0A0210", "#FF2EC4", "#FFC7F0", "#6B4DFF", "#D6CCFF", "#C8FF3D", "#F0FFCC", "#6B4DFF", Motif.Chevrons, "#FF2EC4", "#6B4DFF"),
        new("Prism Core", "#08060F", "#FF3B8E", "#FFC2DC", "#9B6BFF", "#DCCBFF", "#B6FF5C", "#E9FFD0", "#FF9F45", Motif.Prism, "#FF3B8E", "#B6FF5C"),
    };
}
