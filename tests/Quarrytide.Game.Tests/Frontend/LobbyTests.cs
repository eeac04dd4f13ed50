/*
 * Drives the multiplayer lobby through its form fields, buttons, dropdowns and room rows, then
 * checks what the player, the other players and the room server end up with. Tests with several
 * players start a RoomPlay, bring named hosts into the lobby with InLobby and let Create fill in
 * the form, while tests without a server use Lone and OpenMenu. Lobby state is per host, so
 * singletons such as NetMultiplayer.Instance and Network are read inside On for the host meant.
 * Room changes take frames to reach other hosts, so a test waits with Require before it reads a
 * row through Row.
 */
using System.Text.RegularExpressions;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Frontend;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Frontend.MenuWorld;

namespace Quarrytide.Game.Tests.Frontend;

public sealed class LobbyTests
{
    /// <summary>Fills the lobby's create form and presses create.</summary>
    private static void Create(GameHost host, string name, int mode = 1, int mapOption = 0, string password = "", int players = 4)
    {
        On(host, () =>
        {
            var lobby = NetMultiplayer.Instance!;
            lobby.ServerNameInputField!.Text = name;
            lobby.PasswrodFieldCreate!.Text = password;
            // Modes count from 1 and dropdown entries from 0, so mode 4 picks entry 3.
            lobby.GameModDropDown!.Value = mode - 1;
            // Modes 1 and 4 share the free map dropdown; only 2 and 3 have one of their own.
            var maps = mode switch { 2 => lobby.DeathMatchDropDown, 3 => lobby.SurvivalDropDown, _ => lobby.FreeDropDown };
            maps!.Value = mapOption;
            // The player count comes after the mode, because choosing a mode changes the slider's
            // maximum and can pull an earlier value down.
            lobby.PlayerCountSlider!.Value = players;
            Shown<Button>(host, "CreateButton").Click();
        });
    }

    /// <summary>
    /// The scene name alone would be too early a sign, as the local player may not exist yet.
    /// GameManager is asked only once the scene name matches, and a missing instance counts as not
    /// there yet.
    /// </summary>
    private static bool OnMap(GameHost host, string map) =>
        host.Scenes.ActiveSceneName == map && On(host, () => GameManager.Instance?.LocalPlayer != null);

    /// <summary>
    /// Single throws when the room is missing or listed twice, so wait until the host's list shows
    /// the room before calling this.
    /// </summary>
    private static ServerInfo Row(GameHost host, string room) =>
        On(host, () => NetMultiplayer.Instance!.m_ServerList.Single(r => r.Name == room).GetComponent<ServerInfo>()!);

    [Fact]
    public void A_first_start_makes_a_player_name_of_Player_and_a_number_which_is_kept_for_the_next_start()
    {
        // Both starts use this one directory, which is how the second finds the name stored by the
        // first.
        var dir = TempDir();
        string name;
        // The block disposes the first host before the second opens the same directory.
        using (var first = Lone(dir))
        {
            OpenMenu(first);
            name = On(first, () => first.SecurePrefs.GetString("NamePlayer"));
            var m = Regex.Match(name, "^Player([0-9]+)$");
            Assert.True(m.Success, name);
            // The number must lie from 1 to 99999, so Player0 and Player100000 would both fail.
            Assert.InRange(int.Parse(m.Groups[1].Value), 1, 99_999);
            Assert.Equal(name, On(first, () => NetMultiplayer.Instance!.PlayerNameInputField!.Text));
            Assert.Equal(name, On(first, () => Network.PlayerName));
        }
        using var again = Lone(dir);
        OpenMenu(again);
        Assert.Equal(name, On(again, () => NetMultiplayer.Instance!.PlayerNameInputField!.Text));
        Assert.Equal(name, On(again, () => Network.PlayerName));
    }

    [Fact]
    public void A_created_room_carries_the_lobbys_settings_and_its_creator_reaches_the_map_through_the_loading_scene()
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        var bob = InLobby(play, "bob");
        // Subscribed before the room is made, so that the loading scene cannot pass unseen.
        var scenes = new List<string>();
        alice.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        // Create leaves the time dropdown alone, so it is set here before the form is sent.
        On(alice, () => NetMultiplayer.Instance!.TimeDropdown!.Value = 3);
        Create(alice, "Builders", mode: 4, mapOption: 2, players: 6);
        play.Require(() => OnMap(alice, "f_GreenMap"), "alice plays on the green map");
        // The exact list also rules out a second load of either scene.
        Assert.Equal(["LoadingScene", "f_GreenMap"], scenes);
        Assert.False(On(alice, () => GameManager.Instance!.single));

        // The clone gives the asserts a table of their own, apart from the one the room goes on
        // using.
        var props = On(alice, () => Network.CurrentRoom!.CustomProperties.Clone());
        Assert.Equal(4, props["C1"]);
        // Dropdown options arrive one higher than their index: map option 2 becomes 3 in C0, and
        // time option 3 becomes 4 in TimeDay.
        Assert.Equal(3, props["C0"]);
        Assert.Equal(4, props["TimeDay"]);
        Assert.Equal(250, props["MaxProps"]);
        Assert.Equal(0, props["CurrentProps"]);
        Assert.Equal(4, props["CurrentMobs"]);
        Assert.Equal(4, props["CurrentWave"]);
        Assert.Equal(true, props["FriendlyFire"]);
        Assert.Equal(true, props["Buildin"]);
        // For a room made without a password the key itself is missing, rather than present with a
        // blank value.
        Assert.False(props.ContainsKey("Password"));
        Assert.Equal(6, On(alice, () => Network.CurrentRoom!.MaxPlayers));

        play.Require(() => On(bob, () => NetMultiplayer.Instance!.m_ServerList.Any(r => r.Name == "Builders")), "bob sees the room");
        var listed = On(bob, () => Network.RoomList.Single(r => r.Name == "Builders"));
        // Only these three properties reach players outside the room; MaxProps, FriendlyFire and
        // the others stay with those inside. The keys are sorted so that the table's own order
        // does not matter.
        Assert.Equal(["C0", "C1", "TimeDay"], listed.CustomProperties.Keys.Order(StringComparer.Ordinal));
        Assert.False(listed.IsLocked);
        Assert.Empty(alice.Exceptions);
    }

    [Fact]
    public void A_free_room_carries_no_mob_counters()
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        Create(alice, "Plain", mode: 1, mapOption: 0);
        // Waiting for the map, and not just for the room, also catches counters that would be
        // added while the scene starts.
        play.Require(() => OnMap(alice, "f_SandMountains"), "alice reaches her map");
        var props = On(alice, () => Network.CurrentRoom!.CustomProperties);
        Assert.False(props.ContainsKey("CurrentMobs") || props.ContainsKey("CurrentWave"));
    }

    /// <summary>
    /// Modes 2 and 3 offer one map each and mode 1 offers ten, so maps 5, 2 and 11 lie outside
    /// them, and mode 9 lies outside modes 1 to 4.
    /// </summary>
    [Theory]
    [InlineData(2, 5)]
    [InlineData(3, 2)]
    [InlineData(1, 11)]
    [InlineData(9, 1)]
    public void A_mode_and_map_without_a_scene_are_refused_at_creation_with_a_message(int mode, int map)
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        On(alice, () =>
        {
            var lobby = NetMultiplayer.Instance!;
            lobby.ServerNameInputField!.Text = "Broken";
            // The dropdowns cannot produce such a pair, so the mode and map are set directly and
            // Create is not used.
            lobby.m_GameMode = mode;
            lobby.SetGameMap(map);
            lobby.CreateRoom();
        });
        // The frames give a wrongly sent request time to be answered; without them InRoom could be
        // false merely because it is early.
        play.RunFrames(10);
        Assert.False(NetKit.Nc(alice).InRoom);
        Assert.Equal("Message", On(alice, () => MenuScript.Instance!.CurrentPanel));
        Assert.Equal("This mode has no such map.", On(alice, () => MenuScript.Instance!.MessageText!.Text));
    }

    [Fact]
    public void Each_mode_offers_only_its_own_maps_and_caps_the_players()
    {
        using var host = Lone();
        OpenMenu(host);
        // Written between the two openings, so that the menu opened next starts with the setting
        // in place and its slider goes up to 30.
        On(host, () => host.SecurePrefs.SetInt("ADMIN1", 1));
        OpenMenu(host);
        On(host, () =>
        {
            var lobby = NetMultiplayer.Instance!;
            Assert.Equal(30, lobby.PlayerCountSlider!.MaxValue);
            // 25 lies above every cap in the loop, so the first mode change already has to lower
            // it.
            lobby.PlayerCountSlider.Value = 25;
            Assert.Equal(25, (int)lobby.CurrentPlayersInRoom);
            // The caps never rise along this order: 20.4, 16.4, then 10.4 twice. Another order
            // would change the count expected after the loop.
            foreach (var (mode, cap, maps, shown) in new[] { (2, 20.4f, 1, "DeathMatch"), (3, 16.4f, 1, "Survival"), (4, 10.4f, 10, "Free"), (1, 10.4f, 10, "Free") })
            {
                lobby.GameModDropDown!.Value = mode - 1;
                Assert.Equal(cap, lobby.PlayerCountSlider.MaxValue);
                // The cap is rounded to whole players, so 20.4 allows 20.
                Assert.True((int)lobby.CurrentPlayersInRoom <= (int)MathF.Round(cap));
                var dropdowns = new[] { ("Free", lobby.FreeDropDown!), ("DeathMatch", lobby.DeathMatchDropDown!), ("Survival", lobby.SurvivalDropDown!) };
                // Comparing with a list of one proves both that the right dropdown is visible and
                // that the other two are hidden.
                Assert.Equal([shown], dropdowns.Where(d => d.Item2.SceneObject.ActiveSelf).Select(d => d.Item1));
                var dropdown = dropdowns.Single(d => d.Item1 == shown).Item2;
                Assert.Equal(maps, dropdown.Options.Count);
                // Setting the dropdown updates the lobby's map number, so each offered option is
                // shown to lead to a real scene.
                for (int option = 0; option < maps; option++)
                {
                    dropdown.Value = option;
                    Assert.NotNull(GameModes.SceneFor(lobby.m_GameMap, lobby.m_GameMode));
                }
            }
            // The count went from 25 to at most 20, 16 and then 10. Exactly 10 means it stopped at
            // the last cap and was not reset to something lower.
            Assert.Equal(10, (int)lobby.CurrentPlayersInRoom);
        });
    }

    [Fact]
    public void The_room_list_shows_locks_counts_modes_maps_and_pings_and_sorts_and_filters_on_request()
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        var bob = InLobby(play, "bob");
        var carol = InLobby(play, "carol");
        var dave = InLobby(play, "dave");
        Create(alice, "Alpha", mode: 1, mapOption: 1, password: "secret", players: 4);
        // Two places, so that carol's joining makes Bravo full.
        Create(bob, "Bravo", mode: 2, players: 2);
        play.Require(() => NetKit.Nc(alice).InRoom && NetKit.Nc(bob).InRoom, "both rooms are made");
        On(carol, () => Assert.True(Network.JoinRoom("Bravo")));
        play.Require(() => NetKit.Nc(carol).InRoom, "carol fills Bravo");
        // The rows and the network's room list are checked separately, because a row can exist
        // before the player count of 2 has arrived.
        play.Require(() => On(dave, () => NetMultiplayer.Instance!.m_ServerList.Count == 2
                                          && Network.RoomList.Any(r => r.Name == "Bravo" && r.PlayerCount == 2)),
            "dave sees both rooms, Bravo full");
        // Brings the rows up to date with that list, so the row objects are fetched only after
        // this call.
        On(dave, () => NetMultiplayer.Instance!.UpdateServerList());

        var alpha = Row(dave, "Alpha");
        var bravo = Row(dave, "Bravo");
        Assert.Equal(("Alpha", "1/4", "Free", "Sand Castle"), (alpha.NameServer!.Text, alpha.playerNumber!.Text, alpha.GameMode!.Text, alpha.GameMap!.Text));
        Assert.Equal(("Bravo", "2/2", "Deathmatch", "Inferno"), (bravo.NameServer!.Text, bravo.playerNumber!.Text, bravo.GameMode!.Text, bravo.GameMap!.Text));
        Assert.True(alpha.PasswordImage!.ActiveSelf);
        Assert.False(bravo.PasswordImage!.ActiveSelf);
        Assert.EndsWith(" ms", alpha.Ping!.Text);
        Assert.False(bravo.JoinButton!.Interactable);

        // Reads the shown rooms afresh on each call, so every toggle below is judged by its own
        // effect.
        string Names() => On(dave, () => string.Join(",", NetMultiplayer.Instance!.ShownRooms.Select(r => r.Name)));
        Assert.Equal("Alpha,Bravo", Names());
        // With sorting on, Bravo with 2 players comes ahead of Alpha with 1.
        On(dave, () => Shown<Toggle>(dave, "SortToggle").IsOn = true);
        Assert.Equal("Bravo,Alpha", Names());
        On(dave, () => Shown<Toggle>(dave, "HideFullToggle").IsOn = true);
        Assert.Equal("Alpha", Names());
        // The filters add up: Bravo is hidden as full and Alpha as locked, which leaves nothing
        // and brings up the note for an empty list.
        On(dave, () => Shown<Toggle>(dave, "HideLockedToggle").IsOn = true);
        Assert.Equal("", Names());
        Assert.True(On(dave, () => NetMultiplayer.Instance!.EmptyListNote!.ActiveSelf));
        // Switching off one filter brings back only Bravo, since Alpha is still hidden by the
        // other.
        On(dave, () => Shown<Toggle>(dave, "HideFullToggle").IsOn = false);
        Assert.Equal("Bravo", Names());

        Say(dave, "room list");
        // The prefix with its spaces keeps out the summary line "rooms = 2", and the trim copes
        // with either kind of line ending.
        var lines = Output(dave).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("room = ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        // The console lists both rooms with Alpha first, although sorting and the locked filter
        // are still on, so the toggles affect only the lobby's view. It also prints scene names
        // and its own mode words where the rows show titles.
        Assert.Matches(@"^room = Alpha 1/4 Free s_SandCastle locked \d+ms$", lines[0]);
        Assert.Matches(@"^room = Bravo 2/2 DeathMach dm_inferno open \d+ms$", lines[1]);
        Assert.Contains("rooms = 2", Output(dave));
    }

    [Fact]
    public void The_counters_count_up_random_numbers_for_two_seconds_then_show_the_services()
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        var stats = On(alice, () => OnlineStatistics.Instance!);
        // Starts the count-up anew, so the result does not depend on how long alice has already
        // been in the lobby.
        On(alice, () => stats.Refresh());
        play.RunFrames(60);
        // Checked part of the way through the count-up; without this, real numbers shown at once
        // would also pass.
        Assert.False(stats.ShowsRealNumbers);
        play.Require(() => stats.ShowsRealNumbers, "the real numbers come");
        // Both sides are read within one call, so the service's counts and the shown ones belong
        // to the same moment.
        On(alice, () =>
        {
            Assert.Equal(Network.CountOfRooms, stats.AllRooms);
            Assert.Equal(Network.CountOfPlayers, stats.AllPlayers);
            Assert.Equal($"ONLINE: {Network.CountOfPlayers} ", stats.AllPlayerText!.Text);
            Assert.Equal($"ROOMS: {Network.CountOfRooms} ", stats.AllRoomText!.Text);
        });
    }

    [Fact]
    public void A_full_room_is_ignored_when_clicked_and_a_room_with_one_free_place_is_joined()
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        var bob = InLobby(play, "bob");
        var carol = InLobby(play, "carol");
        // Alice takes one of the two places, which leaves exactly one for bob.
        Create(alice, "Duo", players: 2);
        play.Require(() => NetKit.Nc(alice).InRoom, "alice makes Duo");
        play.Require(() => On(bob, () => NetMultiplayer.Instance!.m_ServerList.Any(r => r.Name == "Duo")), "bob sees Duo");
        On(bob, () => Row(bob, "Duo").CheckJoinRoom());
        play.Require(() => OnMap(bob, "f_SandMountains"), "bob takes the free place");

        // Carol must know that the room is full and have fresh rows before the click, or an old
        // row would still show a free place.
        play.Require(() => On(carol, () => Network.RoomList.Any(r => r.Name == "Duo" && r.PlayerCount == 2)), "carol sees Duo full");
        On(carol, () => NetMultiplayer.Instance!.UpdateServerList());
        // Called on the row itself, as the join button of a full room is not interactable; the row
        // has to refuse on its own.
        On(carol, () => Row(carol, "Duo").CheckJoinRoom());
        play.RunFrames(30);
        Assert.False(NetKit.Nc(carol).InRoom);
        // No request went out: the server would have answered that the room is full, and the menu would say so.
        Assert.Equal("Lobby", On(carol, () => MenuScript.Instance!.CurrentPanel));
    }

    [Fact]
    public void A_locked_room_asks_for_its_password_refuses_a_wrong_one_with_a_message_and_joins_with_the_right_one()
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        var bob = InLobby(play, "bob");
        // Option 9 is the tenth and last free map, which loads f_SandGround.
        Create(alice, "Vault", mode: 1, mapOption: 9, password: "Open Sesame");
        play.Require(() => OnMap(alice, "f_SandGround"), "alice plays in her locked room");
        play.Require(() => On(bob, () => NetMultiplayer.Instance!.m_ServerList.Any(r => r.Name == "Vault")), "bob sees Vault");

        On(bob, () => Row(bob, "Vault").CheckJoinRoom());
        Assert.Equal("Password", On(bob, () => MenuScript.Instance!.CurrentPanel));
        // The repeating update is stopped while the prompt is open.
        Assert.False(On(bob, () => OnlineStatistics.Instance!.IsInvoking(nameof(OnlineStatistics.UpdateRepeting))));
        // Nothing typed, other letter case, a trailing space and a mere beginning are all refused,
        // so the password has to match exactly and is not trimmed.
        foreach (var wrong in new[] { "", "open sesame", "Open Sesame ", "Open" })
        {
            On(bob, () =>
            {
                NetMultiplayer.Instance!.PasswrodFieldJoin!.Text = wrong;
                Shown<Button>(bob, "PasswordJoin").Click();
            });
            play.Require(() => On(bob, () => NetMultiplayer.Instance!.PasswordMessage!.Text) == "Wrong password.", $"'{wrong}' is refused");
            Assert.False(NetKit.Nc(bob).InRoom);
            Assert.Equal("Password", On(bob, () => MenuScript.Instance!.CurrentPanel));
        }
        Assert.True(bob.Log.Contains("JOP"));

        On(bob, () =>
        {
            NetMultiplayer.Instance!.PasswrodFieldJoin!.Text = "Open Sesame";
            Shown<Button>(bob, "PasswordJoin").Click();
        });
        play.Require(() => OnMap(bob, "f_SandGround"), "bob joins with the password");
        // The two tagged objects on alice's side are her own player and bob's.
        play.Require(() => On(alice, () => SceneObject.FindObjectsWithTag("Player").Length) == 2, "alice sees bob");
        Assert.Equal("", On(bob, () => bob.SecurePrefs.GetString("LoadMap")));
        Assert.Empty(bob.Exceptions);
    }

    [Fact]
    public void The_password_prompt_closes_on_cancel_and_the_list_refreshes_again()
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        var bob = InLobby(play, "bob");
        // Any password locks the room, which is what makes the row open the prompt.
        Create(alice, "Vault", password: "x");
        play.Require(() => On(bob, () => NetMultiplayer.Instance!.m_ServerList.Any(r => r.Name == "Vault")), "bob sees Vault");
        On(bob, () => Row(bob, "Vault").CheckJoinRoom());
        // While the prompt is open a list update leaves the rows alone.
        var carol = InLobby(play, "carol");
        Create(carol, "Later");
        // Waits on the network's list and not on the rows: this proves that the news reached bob,
        // so the missing row below is due to the prompt.
        play.Require(() => On(bob, () => Network.RoomList.Any(r => r.Name == "Later")), "the room list changes");
        Assert.DoesNotContain("Later", On(bob, () => NetMultiplayer.Instance!.m_ServerList.Select(r => r.Name).ToList()));
        On(bob, () => Shown<Button>(bob, "PasswordCancel").Click());
        Assert.Equal("Lobby", On(bob, () => MenuScript.Instance!.CurrentPanel));
        play.Require(() => On(bob, () => NetMultiplayer.Instance!.m_ServerList.Any(r => r.Name == "Later")), "the list refreshes again");
    }

    [Fact]
    public void Back_from_the_lobby_leaves_the_room_server_and_shows_the_main_buttons()
    {
        using var play = RoomPlay.Start();
        var alice = InLobby(play, "alice");
        On(alice, () => Shown<Button>(alice, "LobbyBack").Click());
        play.Require(() => !NetKit.Nc(alice).IsConnected, "alice leaves the room server");
        play.RunFrames(3);
        Assert.Equal("Main", On(alice, () => MenuScript.Instance!.CurrentPanel));
        // ActiveInHierarchy also needs every parent to be active, so a panel switched on inside a
        // hidden one would fail.
        Assert.True(On(alice, () => MenuScript.Instance!.MenuPanels.MainButtonPanel!.ActiveInHierarchy));
    }

    [Fact]
    public void An_unreachable_room_server_is_told_to_the_player_and_the_menu_returns_to_its_buttons()
    {
        using var host = Lone();
        OpenMenu(host);
        // The clicks are separate because the multiplayer button is looked up only after the play
        // button has done its work.
        On(host, () => Shown<Button>(host, "PlayButton").Click());
        On(host, () => Shown<Button>(host, "MultiplayerButton").Click());
        host.RunFrames(5);
        Assert.Equal("Message", On(host, () => MenuScript.Instance!.CurrentPanel));
        Assert.Equal("The room server could not be reached.", On(host, () => MenuScript.Instance!.MessageText!.Text));
        // Closing the message leads to the main buttons and not to the lobby, which would be of no
        // use without a server.
        On(host, () => MenuScript.Instance!.CloseMessage());
        Assert.Equal("Main", On(host, () => MenuScript.Instance!.CurrentPanel));
    }
}
