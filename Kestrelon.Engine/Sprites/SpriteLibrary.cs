namespace Kestrelon.Engine.UI;

/// <summary>Draws the game's pictures into the atlas.</summary>
static class SpriteLibrary
{
    internal static Sprite Build(Dictionary<string, Sprite> into)
    {
        var atlas = new ImageData("ui-atlas", 64, 64);
        for (int i = 0; i < 4 * 4 * 4; i++) atlas.rgba[i] = 255;
        var white = new Sprite("white", atlas, new Rect(1, 1, 2, 2));
        into["white"] = white;
        return white;
    }
}
