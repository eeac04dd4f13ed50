/*
 * Pins down the record a player's controller sends over the network: look target, weapon index,
 * two seat flags and the jetpack flag, in that order. Record builds such a stream by hand, and the
 * tests pass it to OnSerializeNetworkView or read back what that method wrote. Reading depends on
 * the controller's first-frame setup, which readySerialise reports. The same method writes or
 * reads according to the stream it is given.
 */
using Quarrytide.Game.Tests.Support;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Tests.Player;

public class ControllerStreamTests
{
    /// <summary>
    /// The order and the types must match what the controller reads, as the values are taken one
    /// after another without names.
    /// </summary>
    private static byte[] Record(Vector3 pos, int weapon, bool inCar, bool inObject, bool jetpack) => StreamRecords.Write(s =>
    {
        s.SendNext(pos);
        s.SendNext(weapon);
        s.SendNext(inCar);
        s.SendNext(inObject);
        s.SendNext(jetpack);
    });

    [Fact]
    public void The_stream_writes_the_look_target_weapon_seat_flags_and_jetpack_in_order()
    {
        using var w = new PlayerWorld();
        // Only the first of the three flags is set, so a swap with either of the others would
        // show.
        w.Main.m_InCar = true;
        w.Main.m_CurrentWeapon = 3;
        var data = StreamRecords.Write(s => w.Main.OnSerializeNetworkView(s, default));
        var r = StreamRecords.Reader(data);
        Assert.Equal(w.Main.s_PlayerIK!.pos, r.ReceiveNext());
        Assert.Equal(3, r.ReceiveNext());
        Assert.Equal(true, r.ReceiveNext());
        Assert.Equal(false, r.ReceiveNext());
        Assert.Equal(false, r.ReceiveNext());
        // Nothing may follow the fifth value.
        Assert.Equal(0, r.Count);
    }

    [Fact]
    public void Values_that_arrive_before_the_first_frame_setup_change_nothing_but_are_consumed()
    {
        // Uses a bare host and runs no frame after creating the player, so the setup is still
        // outstanding.
        using var host = GameKits.Headless();
        PlayerMain main;
        using (host.Enter())
        {
            var player = host.Templates.Instantiate("PlayerFirst", Vector3.Zero, Quaternion.Identity)!;
            main = player.GetComponent<PlayerMain>()!;
        }
        Assert.False(main.readySerialise);
        var early = StreamRecords.Reader(Record(new Vector3(5, 6, 7), 2, true, true, true).Concat(new byte[] { }).ToArray());
        using (host.Enter()) main.OnSerializeNetworkView(early, default);
        // The values are read although they are thrown away, leaving none behind in the stream.
        Assert.Equal(0, early.Count);
        Assert.False(main.m_InCar);
        Assert.False(main.b_InObject);
        Assert.Equal(0, main.m_CurrentWeapon);
        Assert.NotEqual(new Vector3(5, 6, 7), main.s_PlayerIK!.pos);

        // One frame completes the setup. The same values are then sent in a fresh reader, as the
        // first is used up, and now take effect.
        host.RunFrames(1);
        Assert.True(main.readySerialise);
        using (host.Enter()) main.OnSerializeNetworkView(StreamRecords.Reader(Record(new Vector3(5, 6, 7), 2, true, true, true)), default);
        Assert.True(main.m_InCar);
        Assert.True(main.b_InObject);
        Assert.Equal(2, main.m_CurrentWeapon);
        Assert.Equal(new Vector3(5, 6, 7), main.s_PlayerIK.pos);
        Assert.True(main.jetpackController!.jetpackModel!.ActiveSelf);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_a_protocol_fault_and_changes_nothing()
    {
        using var w = new PlayerWorld();
        var bad = StreamRecords.Write(s =>
        {
            s.SendNext(new Vector3(1, 2, 3));
            // A string stands where the integer weapon index belongs; the other four values have
            // the right type.
            s.SendNext("three");
            s.SendNext(true);
            s.SendNext(true);
            s.SendNext(true);
        });
        using (w.Host.Enter())
            Assert.Throws<ProtocolException>(() => w.Main.OnSerializeNetworkView(StreamRecords.Reader(bad), default));
        // The flag comes after the bad value in the stream, so it must not have been applied.
        Assert.False(w.Main.m_InCar);
    }
}
