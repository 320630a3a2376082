// Stand-ins for toolkit pieces (text, image fill, slider, sound player, canvas group, animation
// controller) until the engine's own land; they keep only the state the battle logic reads and
// writes, so the logic and its tests do not wait. Removed once the engine provides them.
using Kestrelon.Engine;

namespace Kestrelon.Game.Pending;

public sealed class Text : Component { public string text = ""; }

public sealed class Image : Component { public float fillAmount = 1f; }

public sealed class Slider : Component { public float value, minValue, maxValue = 1f; }

public sealed class CanvasGroup : Component { public float alpha = 1f; }

public sealed class Shader { public string name = ""; }
public sealed class Texture { public string name = ""; }
