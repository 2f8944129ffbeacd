/*
 * Checks, in a simulated world advanced by hand, how back-key presses reach registered callbacks
 * and how changes in the device's reachability reach the connection callbacks. xUnit builds a new
 * test object for each test, so each one starts with a fresh world. A test first sets callbacks or
 * device state, then steps the world so that the change can be noticed, then reads what was
 * recorded.
 */
using Orvane.Utility;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Framework;

public class BackKeyTests
{
    private readonly World _world = WorldDriving.NewWorld();
    private readonly List<string> _calls = new();
    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");

    /// <summary>
    /// Taps Escape and runs one step so that the press is handled; each call counts as one press,
    /// and its callback has run by the time it returns.
    /// </summary>
    private void PressBack()
    {
        _world.Input.TapKey(Key.Escape);
        _world.Step();
    }

    [Fact]
    public void Only_the_last_registered_handler_answers_and_registering_again_moves_it_to_the_top()
    {
        var im = InputManager.Instance!;
        im.RegistKeyBackClickedEvent(A);
        im.RegistKeyBackClickedEvent(B);
        _world.Step();
        PressBack();
        Assert.Equal(["B"], _calls);
        im.UnRegistKeyBackClickedEvent(B);
        PressBack();
        Assert.Equal(["B", "A"], _calls);

        // Only A is registered at this point. Adding B gives [A, B]; adding A again takes it from
        // index 0 to the end, giving [B, A], so the count stays 2 and the next press goes to A.
        im.RegistKeyBackClickedEvent(B);
        im.RegistKeyBackClickedEvent(A); // an equal callback made anew: moved, not doubled
        Assert.Equal(2, im.RegisteredHandlers.Count);
        PressBack();
        Assert.Equal("A", _calls[^1]);
        // Delegates are equal when target and method match, so a new Action(B) matches the stored
        // one.
        Assert.Equal(new Action(B), im.RegisteredHandlers[0]);
    }

    [Fact]
    public void None_and_unknown_handlers_change_nothing_and_an_empty_list_ignores_the_key()
    {
        // Null and a callback that was never registered must be accepted without an exception and
        // leave the list empty.
        var im = InputManager.Instance!;
        im.RegistKeyBackClickedEvent(null);
        im.UnRegistKeyBackClickedEvent(A);
        im.UnRegistKeyBackClickedEvent(null);
        Assert.Empty(im.RegisteredHandlers);
        PressBack();
        Assert.Empty(_calls);
        im.RegistKeyBackClickedEvent(A);
        im.ClearRegistKeyBackClickedEvent();
        PressBack();
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_handler_may_unregister_itself_and_handlers_survive_a_scene_change()
    {
        var im = InputManager.Instance!;
        void SelfRemoving()
        {
            _calls.Add("self");
            im.UnRegistKeyBackClickedEvent(SelfRemoving);
        }
        im.RegistKeyBackClickedEvent(A);
        im.RegistKeyBackClickedEvent(SelfRemoving);
        _world.Scenes.Register("Next", _ => { });
        _world.Scenes.Load("Next");
        // The first press runs SelfRemoving, which changes the handler list from inside its own
        // call; that press must not fall through to A. The second press then finds A on top.
        PressBack();
        PressBack();
        Assert.Equal(["self", "A"], _calls);
    }
}

public class ConnectivityTests
{
    private readonly FakeDevice _device = new() { InternetReachability = Reachability.NotReachable };
    private readonly World _world;

    public ConnectivityTests()
    {
        var p = TestPlatform.Headless();
        // Only the device differs from the headless platform. The tests keep _device and change
        // its reachability later, and a later check sees the new value.
        _world = WorldDriving.NewWorld(platform: new PlatformServices
        {
            Device = _device, Screen = p.Screen, Urls = p.Urls, Native = p.Native, Analytics = p.Analytics,
        });
    }

    [Fact]
    public void Offline_at_start_with_only_connected_set_reports_the_return_within_a_second_once()
    {
        int up = 0;
        var ic = InternetConnection.Instance!;
        // The disconntected callback stays unset, so an offline start has to pass without it.
        ic.connected = () => up++;
        _world.Step();
        Assert.Equal(0, up);
        Assert.False(ic.isConnected);

        // Two offline seconds pass without a call. The 1.05 s after the switch cover a one-second
        // check interval with a small margin, and the last 3 s show that a steady connection is
        // not reported again.
        _world.RunFor(2f);
        _device.InternetReachability = Reachability.ViaCarrierData;
        _world.RunFor(1.05f);
        Assert.Equal(1, up);
        Assert.True(ic.isConnected);
        _world.RunFor(3f);
        Assert.Equal(1, up);
    }

    [Fact]
    public void A_drop_shorter_than_the_check_interval_goes_unnoticed_and_a_longer_one_is_reported()
    {
        _device.InternetReachability = Reachability.ViaLocalArea;
        int up = 0, down = 0;
        var ic = InternetConnection.Instance!;
        ic.connected = () => up++;
        ic.disconntected = () => down++;
        _world.Step();   // start: online, connected told once
        Assert.Equal((1, 0), (up, down));

        // The drop lasts from about 0.3 s to 0.7 s after the first step, so no check falls inside
        // it and both counters stay put. The later drop is given 1.1 s, longer than the interval,
        // so a check must see it.
        _world.RunFor(0.3f); // between two checks
        _device.InternetReachability = Reachability.NotReachable;
        _world.RunFor(0.4f);
        _device.InternetReachability = Reachability.ViaLocalArea;
        _world.RunFor(2f);
        Assert.Equal((1, 0), (up, down));

        _device.InternetReachability = Reachability.NotReachable;
        _world.RunFor(1.1f);
        Assert.Equal((1, 1), (up, down));
    }

    [Fact]
    public void A_change_without_a_listener_is_reported_once_a_listener_is_assigned()
    {
        var ic = InternetConnection.Instance!;
        _world.Step();
        _device.InternetReachability = Reachability.ViaLocalArea;
        _world.RunFor(2f);
        // The device has been reachable for 2 s, yet isConnected stays false while connected is
        // null. The change is held back until it can be reported, which is why the later
        // assignment still gets its call.
        Assert.False(ic.isConnected);
        int up = 0;
        ic.connected = () => up++;
        _world.RunFor(1.05f);
        Assert.Equal(1, up);
    }
}
