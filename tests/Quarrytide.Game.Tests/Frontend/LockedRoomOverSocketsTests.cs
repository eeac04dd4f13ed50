/*
 * Plays the lobby's locked room and the loss of the server between games that talk to a room
 * server over sockets. Each test creates a kit, starts its server and only then brings games into
 * the lobby, because they need the server to connect to. Steps that cross the connection are
 * awaited with Require, and the asserts then check the state of each game.
 */
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Frontend;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;
using Quarrytide.Server;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Frontend.MenuWorld;

namespace Quarrytide.Game.Tests.Frontend;

public sealed class LockedRoomOverSocketsTests
{
    [Fact]
    public void A_second_game_joins_a_locked_room_from_its_lobby_with_the_password_and_not_without_it()
    {
        using var kit = GameKits.Create(sockets: true);
        kit.StartServer(new RoomServerOptions());
        var host = InLobby(kit, "host");
        var guest = InLobby(kit, "guest");

        On(host, () =>
        {
            var lobby = NetMultiplayer.Instance!;
            lobby.ServerNameInputField!.Text = "Locked";
            lobby.PasswrodFieldCreate!.Text = "hunter2";
            Shown<Button>(host, "CreateButton").Click();
        });
        // No map was chosen, so the room opens on the first free map, f_SandMountains.
        kit.Require(() => host.Scenes.ActiveSceneName == "f_SandMountains" && On(host, () => GameManager.Instance?.LocalPlayer != null),
            "the first game plays in its locked room");
        kit.Require(() => On(guest, () => NetMultiplayer.Instance!.m_ServerList.Any(r => r.Name == "Locked")), "the second game lists it");

        var row = On(guest, () => NetMultiplayer.Instance!.m_ServerList.Single(r => r.Name == "Locked").GetComponent<ServerInfo>()!);
        Assert.True(row.PasswordImage!.ActiveSelf);
        On(guest, () => row.CheckJoinRoom());
        // Pressed with the field left untouched, which covers the case of no password.
        On(guest, () => Shown<Button>(guest, "PasswordJoin").Click());
        kit.Require(() => On(guest, () => NetMultiplayer.Instance!.PasswordMessage!.Text) == "Wrong password.", "no password is refused");
        On(guest, () =>
        {
            // Differs from the right password only in its last character.
            NetMultiplayer.Instance!.PasswrodFieldJoin!.Text = "hunter3";
            Shown<Button>(guest, "PasswordJoin").Click();
        });
        kit.Require(() => On(guest, () => NetMultiplayer.Instance!.PasswordMessage!.Text) == "Wrong password.", "a wrong password is refused");
        Assert.False(NetKit.Nc(guest).InRoom);

        On(guest, () =>
        {
            NetMultiplayer.Instance!.PasswrodFieldJoin!.Text = "hunter2";
            Shown<Button>(guest, "PasswordJoin").Click();
        });
        kit.Require(() => guest.Scenes.ActiveSceneName == "f_SandMountains" && On(guest, () => GameManager.Instance?.LocalPlayer != null),
            "the second game joins with the password");
        // Read on the first game's side, which shows that news of the join travelled back through
        // the server.
        kit.Require(() => On(host, () => Network.CurrentRoom!.PlayerCount) == 2, "the first game sees the second");
        Assert.Empty(host.Exceptions);
        Assert.Empty(guest.Exceptions);
    }

    [Fact]
    public void A_game_whose_room_server_goes_away_leaves_the_map_for_the_menu_and_says_why()
    {
        using var kit = GameKits.Create(sockets: true);
        var server = kit.StartServer(new RoomServerOptions());
        var host = InLobby(kit, "host");
        On(host, () =>
        {
            NetMultiplayer.Instance!.ServerNameInputField!.Text = "Gone";
            Shown<Button>(host, "CreateButton").Click();
        });
        kit.Require(() => host.Scenes.ActiveSceneName == "f_SandMountains" && On(host, () => GameManager.Instance?.LocalPlayer != null),
            "the game plays in its room");

        // The server is ended while the game is on the map, so the game has to notice the loss by
        // itself.
        server.Dispose();
        // Given its own limit of thirty seconds, as the loss must first be noticed and the menu
        // scene then loaded.
        kit.Require(() => host.Scenes.ActiveSceneName == "Menu" && On(host, () => MenuScript.Instance) != null,
            "the lost room goes back to the menu", TimeSpan.FromSeconds(30));
        // The menu scene is already there; these frames let it put up its message.
        kit.RunFrames(5);
        Assert.False(NetKit.Nc(host).InRoom);
        Assert.Equal("Message", On(host, () => MenuScript.Instance!.CurrentPanel));
        // Only the beginning is compared, so further details may follow the sentence.
        Assert.StartsWith("The connection to the room server was lost.", On(host, () => MenuScript.Instance!.MessageText!.Text));
        Assert.Empty(host.Exceptions);
    }
}
