/*
 * Sends messages by method name to components in a headless scene and checks who hears them. Each
 * test builds its objects inside host.Load, then calls SendMessage, BroadcastMessage or
 * SendMessageUpwards on a scene object directly. The receivers record what reached them, so
 * delivery shows up as list entries or a count.
 */
namespace Kestrelon.Engine.Tests;

[Collection("Engine")]
public sealed class MessageTests
{
    sealed class Receiver : Component
    {
        public readonly List<string> got = new();
        public void ApplyDamage(float amount) => got.Add($"damage {amount}");
        public void Ping() => got.Add("ping");
        void Hidden() => got.Add("hidden");
        public void Named(string who) => got.Add("named " + who);
    }

    sealed class Other : Component { public int pings; public void Ping() => pings++; }

    [Theory]
    [InlineData("ApplyDamage", 5f, "damage 5")]
    [InlineData("ApplyDamage", 7, "damage 7")] // an int argument converts to the float parameter
    [InlineData("Ping", null, "ping")]
    [InlineData("Ping", 3, "ping")] // a parameterless receiver ignores the argument
    [InlineData("Hidden", null, "hidden")] // private methods receive too
    [InlineData("Named", "Ace", "named Ace")]
    public void MessagesReachTheMethodByName(string method, object? arg, string expected)
    {
        using var host = new HeadlessHost();
        Receiver r = null!;
        host.Load(s => { r = new SceneObject("r").AddComponent<Receiver>(); });
        r.sceneObject.SendMessage(method, arg);
        Assert.Equal(new[] { expected }, r.got);
    }

    [Fact]
    public void MessagesWithoutAReceiverAreDroppedAndInactiveObjectsHearNothing()
    {
        using var host = new HeadlessHost();
        Receiver r = null!; Other child = null!;
        host.Load(s =>
        {
            r = new SceneObject("r").AddComponent<Receiver>();
            child = new SceneObject("c").AddComponent<Other>();
            child.transform.SetParent(r.transform, false);
        });
        // The log is shared static state, so it is emptied before its entries are counted.
        Log.ClearRecent();
        // A missing method is silent by default; only requireReceiver: true logs it, so the count
        // goes from 0 to 1.
        r.sceneObject.SendMessage("NoSuchMethod", 1);
        Assert.Empty(r.got);
        Assert.Equal(0, Log.Count("NoSuchMethod"));
        r.sceneObject.SendMessage("NoSuchMethod", null, requireReceiver: true);
        Assert.Equal(1, Log.Count("NoSuchMethod"));

        // The broadcast runs from r down to c and the upward send from c to r. Both include the
        // starting object, so each receiver ends with two pings.
        r.sceneObject.BroadcastMessage("Ping");
        child.sceneObject.SendMessageUpwards("Ping");
        Assert.Equal(new[] { "ping", "ping" }, r.got);
        Assert.Equal(2, child.pings);

        // The inactive child stays at 2 while its parent is still active.
        child.sceneObject.SetActive(false);
        r.sceneObject.BroadcastMessage("Ping");
        Assert.Equal(2, child.pings);
    }
}
