namespace Kestrelon.Game; internal static class Placeholder { }
