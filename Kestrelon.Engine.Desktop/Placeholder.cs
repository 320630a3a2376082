namespace Kestrelon.Engine.Desktop; internal static class Placeholder { }
