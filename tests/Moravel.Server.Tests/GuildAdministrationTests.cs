/*
 * Runs guild administration, chat, member slots, rankings and player profiles against a started
 * service and checks the replies. Requests go out by three routes: PostAsync for an endpoint,
 * RunScriptAsync for a named script whose result sits under FunctionResult, and CallAsync for a
 * function whose reply is read with Success and First. The role matrix goes through Cast, which
 * sets up one guild and turns an action word into a request. Where a test needs chosen join times,
 * slots, coupons or scores, it writes them straight into the database, and it moves service.Clock
 * where time has to pass.
 */
using System.Net;
using System.Text.Json;

namespace Moravel.Server.Tests;

/// <summary>Who may run a guild: roles, removal, applications, member slots; each decided by the service from the caller's session.</summary>
public sealed class GuildAdministrationTests
{
    private static object Group(string id) => new { Id = id, Type = "group" };

    /// <summary>
    /// Builds the key from EntityId. Scripts and the SQL in these tests identify a player by
    /// PlayFabId instead, so the two ids must not be swapped.
    /// </summary>
    private static object Entity(Player p) => new { Id = p.EntityId, Type = "title_player_account" };

    /// <summary>A guild with a leader, a co-leader, two members, an applicant and a stranger outside.</summary>
    private sealed record Cast(ServiceFixture Service, string Guild, Dictionary<string, Player> Players)
    {
        /// <summary>
        /// Throws KeyNotFoundException for a name outside the list in StartAsync, so a misspelt
        /// name in a test row fails at once.
        /// </summary>
        public Player this[string name] => Players[name];

        /// <summary>
        /// Logs the whole cast in, builds the guild and leaves one application open. Cast does not
        /// dispose the service it starts; the calling test has to take cast.Service into an await
        /// using.
        /// </summary>
        public static async Task<Cast> StartAsync()
        {
            var service = await ServiceFixture.StartAsync();
            var players = new Dictionary<string, Player>();
            foreach (var name in new[] { "leader", "coleader", "member", "member2", "applicant", "stranger" })
            {
                players[name] = await service.LoginAsync(name);
            }
            // The roles given here must agree with RoleOf, which repeats them as a fixed table.
            var guild = await service.GuildAsync(players["leader"], "Night Watch",
                (players["coleader"], "coleaders"), (players["member"], "members"), (players["member2"], "members"));
            // The open application is what the list, accept and reject actions work on; without it
            // the allowed rows for accept and reject would have no application to act on.
            await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(guild) }, players["applicant"].Ticket);
            return new Cast(service, guild, players);
        }

        /// <summary>
        /// Sends one action with the caller's ticket against the target's entity. The target is
        /// looked up even for list and createrole, which do not use it, so it has to be a name from
        /// the cast there too.
        /// </summary>
        public async Task<Reply> RunAsync(string action, string caller, string target)
        {
            var ticket = this[caller].Ticket;
            var entity = Entity(this[target]);
            // The three role changes differ in their destination only. Their origin is the role
            // the target really holds, because a wrong origin is answered with 1000 and would hide
            // the 1089 that the refused rows look for.
            return action switch
            {
                "remove" => await Service.PostAsync("/Group/RemoveMembers", new { Group = Group(Guild), Members = new[] { entity } }, ticket),
                "promote" => await Service.PostAsync("/Group/ChangeMemberRole",
                    new { Group = Group(Guild), OriginRoleId = RoleOf(target), DestinationRoleId = "coleaders", Members = new[] { entity } }, ticket),
                "demote" => await Service.PostAsync("/Group/ChangeMemberRole",
                    new { Group = Group(Guild), OriginRoleId = RoleOf(target), DestinationRoleId = "members", Members = new[] { entity } }, ticket),
                "crown" => await Service.PostAsync("/Group/ChangeMemberRole",
                    new { Group = Group(Guild), OriginRoleId = RoleOf(target), DestinationRoleId = "admins", Members = new[] { entity } }, ticket),
                "accept" => await Service.PostAsync("/Group/AcceptGroupApplication", new { Group = Group(Guild), Entity = entity }, ticket),
                "reject" => await Service.PostAsync("/Group/RemoveGroupApplication", new { Group = Group(Guild), Entity = entity }, ticket),
                "list" => await Service.PostAsync("/Group/ListGroupApplications", new { Group = Group(Guild) }, ticket),
                "createrole" => await Service.PostAsync("/Group/CreateRole", new { Group = Group(Guild), RoleId = "coleaders", RoleName = "Co-Leader" }, ticket),
                _ => throw new ArgumentOutOfRangeException(nameof(action)),
            };
        }

        /// <summary>
        /// Gives the role a player has when the cast starts, not the current one, so it is right
        /// for the first action on a cast only. The applicant and the stranger also fall into the
        /// last case although they hold no role.
        /// </summary>
        private static string RoleOf(string name) => name switch
        {
            "leader" => "admins",
            "coleader" => "coleaders",
            _ => "members",
        };

        /// <summary>
        /// Flattens the role blocks into cast name to role; a fresh cast gives leader admins,
        /// coleader coleaders, and member and member2 members. It asks with the leader's ticket,
        /// and the applicant and stranger have no entry as long as they are outside.
        /// </summary>
        public async Task<Dictionary<string, string>> RolesAsync()
        {
            var reply = await Service.PostAsync("/Group/ListGroupMembers", new { Group = Group(Guild) }, this["leader"].Ticket);
            var roles = new Dictionary<string, string>();
            foreach (var block in reply.Data.GetProperty("Members").EnumerateArray())
            {
                foreach (var member in block.GetProperty("Members").EnumerateArray())
                {
                    var id = member.GetProperty("Key").GetProperty("Id").GetString();
                    // Turns the entity id back into the cast name. First throws if the guild lists
                    // someone who is not in the cast.
                    roles[Players.First(p => p.Value.EntityId == id).Key] = block.GetProperty("RoleId").GetString()!;
                }
            }
            return roles;
        }
    }

    /// <summary>
    /// A row reads action, caller, target, allowed. Each row gets a fresh service and cast, so rows
    /// cannot affect one another and their order has no meaning.
    /// </summary>
    [Theory]
    // Removal: the leader removes anyone, a co-leader plain members only, every member may leave, the last leader may not leave others behind.
    [InlineData("remove", "leader", "coleader", true)]
    [InlineData("remove", "leader", "member", true)]
    [InlineData("remove", "coleader", "member", true)]
    [InlineData("remove", "coleader", "leader", false)]
    [InlineData("remove", "member", "member2", false)]
    [InlineData("remove", "member", "leader", false)]
    [InlineData("remove", "member", "member", true)]
    [InlineData("remove", "coleader", "coleader", true)]
    [InlineData("remove", "leader", "leader", false)]
    [InlineData("remove", "stranger", "member", false)]
    // Roles: the leader only; the last leader cannot step down.
    [InlineData("promote", "leader", "member", true)]
    [InlineData("promote", "coleader", "member", false)]
    [InlineData("crown", "member", "member", false)]
    [InlineData("crown", "coleader", "coleader", false)]
    [InlineData("demote", "leader", "coleader", true)]
    [InlineData("demote", "leader", "leader", false)]
    [InlineData("crown", "leader", "coleader", true)]
    [InlineData("createrole", "coleader", "coleader", false)]
    // Applications: leaders and co-leaders list, accept and reject; the applicant may withdraw.
    [InlineData("list", "leader", "applicant", true)]
    [InlineData("list", "coleader", "applicant", true)]
    [InlineData("list", "member", "applicant", false)]
    [InlineData("accept", "leader", "applicant", true)]
    [InlineData("accept", "coleader", "applicant", true)]
    [InlineData("accept", "member", "applicant", false)]
    [InlineData("accept", "applicant", "applicant", false)]
    [InlineData("reject", "coleader", "applicant", true)]
    [InlineData("reject", "member", "applicant", false)]
    [InlineData("reject", "applicant", "applicant", true)]
    public async Task Each_action_is_decided_by_the_callers_role(string action, string caller, string target, bool allowed)
    {
        var cast = await Cast.StartAsync();
        // Takes over the disposal that Cast leaves to its user, also when an assertion throws.
        await using var service = cast.Service;
        // Taken before the action so that a refusal can be shown to have had no effect, and not
        // just to have returned an error.
        var before = await cast.RolesAsync();

        var reply = await cast.RunAsync(action, caller, target);

        if (allowed)
        {
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            return;
        }
        Assert.Equal(1089, reply.ErrorCode);
        // Compares the entries of both dictionaries. A refused accept that still let the applicant
        // in would show up as an extra entry, and a refused promotion as a changed role.
        Assert.Equal(before, await cast.RolesAsync());
    }

    // Members as name:role:joined; the heir is who leads once the only leader's account is removed ("" : the guild went).
    [Theory]
    [InlineData("old:members:1,late:coleaders:3,early:coleaders:2", "early")]
    [InlineData("young:members:5,elder:members:4", "elder")]
    [InlineData("", "")]
    public async Task Removing_the_only_leaders_account_hands_the_guild_to_the_longest_serving_co_leader_else_member(string members, string heir)
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var guild = await service.GuildAsync(leader, "Night Watch");
        var cast = new Dictionary<string, Player>();
        // RemoveEmptyEntries makes the empty members string give no entries at all. Without it one
        // empty entry would come through and fail on the missing role part.
        foreach (var entry in members.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The third part becomes joined_ms, where a lower number means longer service. In the
            // first row old joined at 1 but is a plain member, so early, a co-leader since 2, goes
            // before late, a co-leader since 3. With no co-leader in the second row, elder at 4
            // goes before young at 5.
            var (name, role, joined) = (entry.Split(':')[0], entry.Split(':')[1], long.Parse(entry.Split(':')[2]));
            cast[name] = await service.LoginAsync(name);
            // Written by SQL so that the test can choose the join time. The SELECT turns the
            // PlayFabId into the internal account id; for an unknown player it would insert no row
            // and raise no error.
            FunctionClient.Execute(service,
                "INSERT INTO group_members (group_id, account_id, role_id, joined_ms) SELECT $g, id, $r, $j FROM accounts WHERE player_id = $p;",
                ("$g", guild), ("$r", role), ("$j", joined), ("$p", cast[name].PlayFabId));
        }

        // The leader removes their own account while the only one with the admins role, which is
        // the moment an heir has to be chosen.
        var removed = await service.PostAsync("/CloudScript/ExecuteFunction",
            new { Entity = Entity(leader), FunctionName = "ClientRemoveAccountRequest", FunctionParameter = new { } }, leader.Ticket);

        Assert.Equal(HttpStatusCode.OK, removed.Status);
        if (heir.Length == 0)
        {
            // Nobody from the guild is left to ask, so a new player logs in and looks for it.
            // Reading a group that no longer exists gives a bad request.
            var gone = await service.PostAsync("/Object/GetObjects", new { Entity = Group(guild) }, (await service.LoginAsync("onlooker")).Ticket);
            Assert.Equal(HttpStatusCode.BadRequest, gone.Status);
            return;
        }
        // Asked with the heir's ticket, since the old leader's account has just been removed.
        var roles = await service.PostAsync("/Group/ListGroupMembers", new { Group = Group(guild) }, cast[heir].Ticket);
        var admins = roles.Data.GetProperty("Members").EnumerateArray().Single(r => r.GetProperty("RoleId").GetString() == "admins");
        // Compares the full list, so the heir must be the sole administrator; promoting a second
        // member as well would fail.
        Assert.Equal([cast[heir].EntityId], admins.GetProperty("Members").EnumerateArray().Select(m => m.GetProperty("Key").GetProperty("Id").GetString()));
        // The new leader runs the guild as any leader does.
        var other = cast.First(p => p.Key != heir).Value;
        // Removing someone else takes a right that a plain member lacks, so in the second row this
        // succeeds only if elder really received the leader's role.
        var kick = await service.PostAsync("/Group/RemoveMembers", new { Group = Group(guild), Members = new[] { Entity(other) } }, cast[heir].Ticket);
        Assert.Equal(HttpStatusCode.OK, kick.Status);
    }

    [Fact]
    public async Task A_leader_alone_may_leave_and_a_second_leader_lets_the_first_step_down()
    {
        await using var service = await ServiceFixture.StartAsync();
        var alone = await service.LoginAsync("alone");
        var leader = await service.LoginAsync("leader");
        var other = await service.LoginAsync("other");
        // Solo has one member, so its leader leaves nobody behind. That is the difference from the
        // matrix row where a leader with members tries to leave and is refused.
        var solo = await service.GuildAsync(alone, "Solo");
        var pair = await service.GuildAsync(leader, "Pair", (other, "admins"));

        var left = await service.PostAsync("/Group/RemoveMembers", new { Group = Group(solo), Members = new[] { Entity(alone) } }, alone.Ticket);
        // The pair has two leaders at this point, so one of them may step down.
        var stepsDown = await service.PostAsync("/Group/ChangeMemberRole",
            new { Group = Group(pair), OriginRoleId = "admins", DestinationRoleId = "members", Members = new[] { Entity(leader) } }, leader.Ticket);
        // This is the same change asked by the other leader, but the previous call has made them
        // the last one, so now it is refused. Swapping the two calls would swap who is refused.
        var lastStepsDown = await service.PostAsync("/Group/ChangeMemberRole",
            new { Group = Group(pair), OriginRoleId = "admins", DestinationRoleId = "members", Members = new[] { Entity(other) } }, other.Ticket);

        Assert.Equal(HttpStatusCode.OK, left.Status);
        Assert.Equal(HttpStatusCode.OK, stepsDown.Status);
        Assert.Equal(1089, lastStepsDown.ErrorCode);
    }

    [Fact]
    public async Task The_co_leader_role_is_made_once_and_needed_before_anyone_holds_it()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var member = await service.LoginAsync("member");
        // The guild is set up without a co-leader on purpose: the first promotion below has to
        // meet a guild where the coleaders role does not exist yet.
        var guild = await service.GuildAsync(leader, "Night Watch", (member, "members"));
        // Builds the same request for three calls. The origin stays members, which is what makes
        // the third one out of date.
        object Promote() => new { Group = Group(guild), OriginRoleId = "members", DestinationRoleId = "coleaders", Members = new[] { Entity(member) } };

        // The five calls form a sequence. Promotion fails while the role is missing, creating the
        // role works once and fails the second time, promotion then succeeds, and repeating it
        // fails because the member no longer holds the origin role.
        var early = await service.PostAsync("/Group/ChangeMemberRole", Promote(), leader.Ticket);
        var created = await service.PostAsync("/Group/CreateRole", new { Group = Group(guild), RoleId = "coleaders", RoleName = "Co-Leader" }, leader.Ticket);
        var again = await service.PostAsync("/Group/CreateRole", new { Group = Group(guild), RoleId = "coleaders", RoleName = "Co-Leader" }, leader.Ticket);
        var promoted = await service.PostAsync("/Group/ChangeMemberRole", Promote(), leader.Ticket);
        var stale = await service.PostAsync("/Group/ChangeMemberRole", Promote(), leader.Ticket);

        // The code is 1000 and not 1089: the caller is the leader and may promote, but the request
        // does not fit the state of the guild.
        Assert.Equal(1000, early.ErrorCode);
        Assert.Equal(HttpStatusCode.OK, created.Status);
        Assert.Equal(1000, again.ErrorCode);
        Assert.Equal(HttpStatusCode.OK, promoted.Status);
        Assert.Equal(1000, stale.ErrorCode);
        // Reads the result from the member's own side; the empty body means the ticket's player.
        var memberships = await service.PostAsync("/Group/ListMembership", "{}", member.Ticket);
        Assert.Equal("coleaders", memberships.Data.GetProperty("Groups")[0].GetProperty("Roles")[0].GetProperty("RoleId").GetString());
    }

    /// <summary>
    /// The members value counts the leader. With no extra slots a guild of 14 takes a fifteenth and
    /// a guild of 15 is full; with 3 extra slots the guild of 15 has room again.
    /// </summary>
    [Theory]
    [InlineData(14, 0, true)]
    [InlineData(15, 0, false)]
    [InlineData(15, 3, true)]
    public async Task Accepting_checks_the_capacity_in_the_same_step(int members, int extraSlots, bool accepted)
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var applicant = await service.LoginAsync("applicant");
        var others = new List<(Player, string)>();
        // Starts at 1 because the leader already fills one place: for 14 members it logs in m1 to
        // m13.
        for (var i = 1; i < members; i++)
        {
            others.Add((await service.LoginAsync("m" + i), "members"));
        }
        var guild = await service.GuildAsync(leader, "Night Watch", [.. others]);
        // Sets the extra slots directly, so the capacity check is tested apart from buying slots
        // or redeeming coupons.
        FunctionClient.Execute(service, "INSERT INTO guild_general (group_id, extra_member_slots) VALUES ($g, $s);", ("$g", guild), ("$s", extraSlots));
        await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(guild) }, applicant.Ticket);

        var reply = await service.PostAsync("/Group/AcceptGroupApplication", new { Group = Group(guild), Entity = Entity(applicant) }, leader.Ticket);
        // Listed after the accept: a refused application must still be open, so that it can be
        // accepted once there is room, while an accepted one must be gone.
        var open = await service.PostAsync("/Group/ListGroupApplications", new { Group = Group(guild) }, leader.Ticket);

        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(accepted ? 0 : 1, open.Data.GetProperty("Applications").GetArrayLength());
        // Checked together with the application count, this rules out a half-done accept, such as
        // a closed application without a membership or a membership beyond the limit.
        var groups = (await service.PostAsync("/Group/ListMembership", "{}", applicant.Ticket)).Data.GetProperty("Groups");
        Assert.Equal(accepted ? 1 : 0, groups.GetArrayLength());
    }

    [Fact]
    public async Task An_applicant_who_joined_elsewhere_is_refused_and_the_leader_may_see_why()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var applicant = await service.LoginAsync("applicant");
        var stranger = await service.LoginAsync("stranger");
        var guild = await service.GuildAsync(leader, "Night Watch");
        // The application comes first and the applicant's own guild second, so the application is
        // still on the leader's list when its sender already belongs elsewhere.
        await service.PostAsync("/Group/ApplyToGroup", new { Group = Group(guild) }, applicant.Ticket);
        await service.GuildAsync(applicant, "Elsewhere");

        // The same question is put by three callers. The leader gets an answer because the player
        // has applied to their guild, and the applicant may ask about themselves; the stranger has
        // neither tie and is refused.
        var byLeader = await service.RunScriptAsync(leader, "getGroupMemberships", new { playerId = applicant.PlayFabId });
        var byStranger = await service.RunScriptAsync(stranger, "getGroupMemberships", new { playerId = applicant.PlayFabId });
        var bySelf = await service.RunScriptAsync(applicant, "getGroupMemberships", new { playerId = applicant.PlayFabId });
        var accept = await service.PostAsync("/Group/AcceptGroupApplication", new { Group = Group(guild), Entity = Entity(applicant) }, leader.Ticket);

        Assert.Equal(1, byLeader.Data.GetProperty("FunctionResult").GetProperty("Groups").GetArrayLength());
        // A script refusal is reported inside the reply's data, under Error, and not through
        // ErrorCode as with the group endpoints.
        Assert.Equal("NotAuthorized", byStranger.Data.GetProperty("Error").GetProperty("Error").GetString());
        Assert.Equal(1, bySelf.Data.GetProperty("FunctionResult").GetProperty("Groups").GetArrayLength());
        // The leader may accept applications, so this is 1000 and not 1089: what stands in the way
        // is the applicant's membership in the other guild.
        Assert.Equal(1000, accept.ErrorCode);
    }

    [Fact]
    public async Task Applications_list_their_applicants_with_the_master_account_lineage()
    {
        var cast = await Cast.StartAsync();
        await using var service = cast.Service;

        var reply = await cast.RunAsync("list", "leader", "applicant");

        var application = Assert.Single(reply.Data.GetProperty("Applications").EnumerateArray());
        var entity = application.GetProperty("Entity");
        Assert.Equal(cast["applicant"].EntityId, entity.GetProperty("Key").GetProperty("Id").GetString());
        // Key carries the entity id, while the lineage carries the PlayFabId of the same player.
        // The scripts in these tests take the PlayFabId, so this is how a leader gets from an
        // application to a membership query.
        Assert.Equal(cast["applicant"].PlayFabId, entity.GetProperty("Lineage").GetProperty("master_player_account").GetProperty("Id").GetString());
    }

    [Fact]
    public async Task Player_names_carry_the_last_login_as_a_date_time_with_offset()
    {
        await using var service = await ServiceFixture.StartAsync();
        var named = await service.LoginAsync("named");
        var plain = await service.LoginAsync("plain");
        await service.SetNameAsync(named, "Ada <b>");

        // The unknown id sits between two known ones, so the result shows that it is left out
        // without a gap and that the others keep the order asked for.
        var reply = await service.RunScriptAsync(plain, "getPlayerNames", new { userIds = new[] { named.PlayFabId, "nobody", plain.PlayFabId } });

        var rows = reply.Data.GetProperty("FunctionResult").EnumerateArray().ToList();
        Assert.Equal([named.PlayFabId, plain.PlayFabId], rows.Select(r => r.GetProperty("id").GetString()));
        // The name comes back with its markup characters as stored, neither escaped nor stripped;
        // a player without a name gets an empty string and not null.
        Assert.Equal("Ada <b>", rows[0].GetProperty("name").GetString());
        Assert.Equal("", rows[1].GetProperty("name").GetString());
        // The clock has not moved since the login, so the two must be equal. DateTimeOffset
        // equality compares the instant, so the text may use another offset but must not lose
        // precision.
        Assert.Equal(service.Clock.Now, DateTimeOffset.Parse(rows[0].GetProperty("lastlogin").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Another_players_profile_shows_only_the_public_part_of_the_save()
    {
        await using var service = await ServiceFixture.StartAsync();
        var owner = await service.LoginAsync("owner");
        var viewer = await service.LoginAsync("viewer");
        // Private values sit right beside public ones in this save: the email next to the version,
        // the premium time next to the level, and stat 9 next to stats 0 to 2. Dropping or keeping
        // whole controllers would therefore not be enough.
        var save = """
            {"gameController":{"gameStateVersion":14,"linkedEmail":"owner@example.com"},
             "progressController":{"level":7,"premiumExpiringTime":99},
             "walletController":{"currencies":[{"id":1,"amount":500}]},
             "statsController":{"stats":[{"id":0,"amount":0,"floatAmount":3725.5},{"id":1,"amount":12},{"id":2,"amount":340},{"id":9,"amount":77}]}}
            """;
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = save, ["cst"] = "secret-token" } }, owner.Ticket);

        var reply = await service.RunScriptAsync(viewer, "getUserProfile", new { uid = owner.PlayFabId });
        // The viewer has never stored a save, which makes this the case of a player with nothing
        // to show.
        var missing = await service.RunScriptAsync(viewer, "getUserProfile", new { uid = viewer.PlayFabId });

        var value = reply.Data.GetProperty("FunctionResult").GetProperty("s").GetProperty("savegame").GetProperty("Value").GetString()!;
        // The value is compressed, so it has to be unpacked before the searches below; in the
        // packed text they would find nothing whatever it held.
        var text = FunctionClient.Decompress(value);
        Assert.DoesNotContain("owner@example.com", text);
        Assert.DoesNotContain("secret-token", text);
        Assert.DoesNotContain("walletController", text);
        Assert.DoesNotContain("premiumExpiringTime", text);
        using var projected = JsonDocument.Parse(text);
        Assert.Equal(14, projected.RootElement.GetProperty("gameController").GetProperty("gameStateVersion").GetInt32());
        Assert.Equal(7, projected.RootElement.GetProperty("progressController").GetProperty("level").GetInt32());
        var stats = projected.RootElement.GetProperty("statsController").GetProperty("stats").EnumerateArray().ToList();
        // Stat 9 is in the save but not in the result, so stats are chosen by id and not copied as
        // a whole.
        Assert.Equal([0, 1, 2], stats.Select(s => s.GetProperty("id").GetInt32()));
        Assert.Equal(3725.5f, stats[0].GetProperty("floatAmount").GetSingle());
        Assert.Equal(340, stats[2].GetProperty("amount").GetInt32());
        Assert.Equal(JsonValueKind.Object, missing.Data.GetProperty("FunctionResult").ValueKind);
        // Without a save the result is an empty kind of answer: still an object, but with no s
        // property, so a reader has to test for s first.
        Assert.False(missing.Data.GetProperty("FunctionResult").TryGetProperty("s", out _));
    }

    /// <summary>
    /// Unusable text must give null and not an exception. The last row is valid JSON whose root is
    /// an array, so parsing alone does not make a save usable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"progressController\":")]
    [InlineData("H4sIAAAA")]
    [InlineData("[1,2,3]")]
    public void A_damaged_save_has_no_public_part(string stored) => Assert.Null(Functions.PublicSave.Project(stored));

    [Fact]
    public async Task Guild_chat_keeps_the_senders_account_name_and_a_cleaned_text_at_a_bounded_pace()
    {
        await using var service = await ServiceFixture.StartAsync();
        var writer = await service.LoginAsync("writer");
        await service.SetNameAsync(writer, "Writer");
        var guild = await service.GuildAsync(writer, "Night Watch");

        // The request claims another sender name, and the stored one must come from the account.
        // The text loses its outer spaces, the line break and the control character but keeps the
        // angle brackets, which leaves hello<b>all</b>.
        var first = await service.CallAsync(writer, "AddChatMessage",
            new { GuildId = guild, SenderName = "Moderator", Message = "  hello\n<b>all</b>\u0007  " });
        // Text over the limit is cut, not refused: 250 characters are stored as 200.
        var longer = await service.CallAsync(writer, "AddChatMessage", new { GuildId = guild, Message = new string('x', 250) });
        // Cleaning leaves nothing of this message, and an empty message is refused.
        var onlyControls = await service.CallAsync(writer, "AddChatMessage", new { GuildId = guild, Message = "\n\t\r" });
        var burst = new List<bool>();
        // The clock stands still during the loop. Eight of the ten tries pass and two are refused;
        // with the two messages accepted before, that makes ten within one instant.
        for (var i = 0; i < 10; i++)
        {
            burst.Add((await service.CallAsync(writer, "AddChatMessage", new { GuildId = guild, Message = "m" + i })).Success());
        }
        // One second on the service's clock is enough for another message to be accepted.
        service.Clock.Now += TimeSpan.FromSeconds(1);
        var later = await service.CallAsync(writer, "AddChatMessage", new { GuildId = guild, Message = "later" });

        var message = first.First("guildChat").GetProperty("chatMessages")[0];
        Assert.Equal("Writer", message.GetProperty("senderName").GetString());
        Assert.Equal(writer.PlayFabId, message.GetProperty("senderId").GetString());
        Assert.Equal("hello<b>all</b>", message.GetProperty("message").GetString());
        Assert.Equal(200, longer.First("guildChat").GetProperty("chatMessages")[1].GetProperty("message").GetString()!.Length);
        Assert.False(onlyControls.Success());
        Assert.Equal(8, burst.Count(ok => ok));
        Assert.False(burst[^1]);
        Assert.True(later.Success());
    }

    [Fact]
    public async Task Guild_chat_keeps_at_least_the_last_hundred_messages_in_order()
    {
        await using var service = await ServiceFixture.StartAsync();
        var writer = await service.LoginAsync("writer");
        var guild = await service.GuildAsync(writer, "Night Watch");
        for (var i = 0; i < 130; i++)
        {
            // Keeps the messages a second apart so that the pace limit does not refuse them. The
            // replies are not checked here, but a refused message would leave a gap in the list
            // compared below.
            service.Clock.Now += TimeSpan.FromSeconds(1);
            await service.CallAsync(writer, "AddChatMessage", new { GuildId = guild, Message = "m" + i });
        }

        var read = await service.CallAsync(writer, "GetGuildChatData", new { GuildId = guild });

        var texts = read.First("guildChat").GetProperty("chatMessages").EnumerateArray().Select(m => m.GetProperty("message").GetString()).ToList();
        // Of m0 to m129 the last hundred remain, m30 to m129, with the oldest first.
        Assert.Equal(Enumerable.Range(30, 100).Select(i => "m" + i), texts);
    }

    [Fact]
    public async Task Slots_come_from_a_purchase_or_a_redeemed_coupon_and_a_stale_total_gets_the_stored_one()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var member = await service.LoginAsync("member");
        var guild = await service.GuildAsync(leader, "Night Watch", (member, "members"));
        // Gives the member a coupon for two slots that has not been redeemed yet; the state
        // matters, since the same update is tried before and after redeeming.
        FunctionClient.Execute(service,
            "INSERT INTO coupons (account_id, code, content, created_ms) SELECT id, 'slots2', '[{\"type\":\"guildmemberslots\",\"amount\":2}]', 0 FROM accounts WHERE player_id = $p;",
            ("$p", member.PlayFabId));

        // ExtraMemberSlots is the new total and not the number to add, so a caller with an old
        // total can be told apart from one who wants more.
        Task<JsonElement> Update(Player p, int total, bool syncOnly = false) =>
            service.CallAsync(p, "UpdateGuildExtraMemberSlots", new { GuildId = guild, ExtraMemberSlots = total, SyncOnly = syncOnly });
        // The save must hold the diamonds before the purchase that follows.
        await service.SaveDiamondsAsync(member, 250);
        var bought = await Update(member, 3);
        // The stored total is already 3, so this asks for nothing new. It is refused, but the
        // reply carries the stored total for the caller to catch up.
        var stale = await Update(leader, 3);
        // Goes from 3 to 5, which matches the coupon's two slots, yet the coupon has not been
        // redeemed and so does not count.
        var couponBeforeRedeeming = await Update(member, 5);
        // Redeeming is the step that lets the same request for 5 pass on the next line.
        await service.RunScriptAsync(member, "removeCouponsForPlayer", new { code = "slots2" });
        var coupon = await Update(member, 5);
        // A coupon counts once: after it has paid for 3 to 5, the step from 5 to 7 has nothing
        // behind it.
        var couponAgain = await Update(member, 7);
        // With SyncOnly the total of 99 is ignored and the stored 5 comes back.
        var synced = await Update(leader, 99, syncOnly: true);

        Assert.True(bought.Success());
        Assert.False(stale.Success());
        Assert.Equal(3, stale.First("guildGeneral").GetProperty("extraMemberSlots").GetInt32());
        Assert.False(couponBeforeRedeeming.Success());
        Assert.True(coupon.Success());
        Assert.False(couponAgain.Success());
        Assert.Equal(5, synced.First("guildGeneral").GetProperty("extraMemberSlots").GetInt32());
        // Pooling is off so that disposing the connection really closes the database file and does
        // not keep it open in a pool.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(service.DataDir, "moravel-server.db")};Pooling=false");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT a.player_id, p.slots, p.source FROM guild_slot_purchases p JOIN accounts a ON a.id = p.account_id ORDER BY p.id;";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add($"{reader.GetString(0)}:{reader.GetInt32(1)}:{reader.GetString(2)}");
        // The rows hold the slots added, 3 and 2, which sum to the total of 5, along with who
        // added them and how. The refused and the sync calls leave no row.
        Assert.Equal([$"{member.PlayFabId}:3:purchase", $"{member.PlayFabId}:2:coupon"], rows);
    }

    [Fact]
    public async Task Season_places_come_from_recorded_progress_with_the_current_season_first()
    {
        await using var service = await ServiceFixture.StartAsync();
        var a = await service.LoginAsync("a");
        var b = await service.LoginAsync("b");
        var c = await service.LoginAsync("c");
        var guildA = await service.GuildAsync(a, "Alpha");
        var guildB = await service.GuildAsync(b, "Bravo");
        var guildC = await service.GuildAsync(c, "Charlie");
        // Worked out from the service's clock, not the machine's, so the scores land in the season
        // the service regards as current.
        var current = Functions.Seasons.At(service.Clock.Now.ToUnixTimeSeconds()).Index;
        void Score(string guild, Player p, int season, int score) => FunctionClient.Execute(service,
            "INSERT INTO guild_contributions (group_id, season_idx, account_id, score) SELECT $g, $s, id, $n FROM accounts WHERE player_id = $p;",
            ("$g", guild), ("$s", season), ("$n", score), ("$p", p.PlayFabId));
        Score(guildA, a, current, 10);
        Score(guildB, b, current, 10);
        // Charlie leads the current season with 25 against 10 and 10. Two seasons back Bravo has
        // 50 and Alpha 40, and nothing is recorded for the season between.
        Score(guildC, c, current, 25);
        Score(guildA, a, current - 2, 40);
        Score(guildB, b, current - 2, 50);

        var ofA = await service.CallAsync(c, "GetGuildSeasonRankings", new { GuildId = guildA });
        // Delta is founded only now and has no score.
        var ofFresh = await service.CallAsync(c, "GetGuildSeasonRankings", new { GuildId = await service.GuildAsync(await service.LoginAsync("d"), "Delta") });
        var unknown = await service.CallAsync(c, "GetGuildSeasonRankings", new { GuildId = "nope" });

        var items = ofA.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("guildLeaderboard")).ToList();
        // The current season comes first and is marked -1 in place of its index. The season
        // without scores is left out, not listed as empty.
        Assert.Equal([-1, current - 2], items.Select(i => i.GetProperty("seasonIdx").GetInt32()));
        // In this reply activity carries the guild's place: Alpha is second behind Charlie now and
        // second behind Bravo two seasons ago.
        Assert.Equal([2, 2], items.Select(i => i.GetProperty("guilds")[0].GetProperty("activity").GetInt32()));
        Assert.Equal([10f, 40f], items.Select(i => i.GetProperty("guilds")[0].GetProperty("score").GetSingle()));
        var fresh = Assert.Single(ofFresh.GetProperty("items").EnumerateArray()).GetProperty("guildLeaderboard");
        // A guild without a score still gets a place for the current season, behind the three that
        // scored.
        Assert.Equal(4, fresh.GetProperty("guilds")[0].GetProperty("activity").GetInt32());
        Assert.False(unknown.Success());
    }

    [Fact]
    public async Task Rankings_put_the_scored_guilds_first_then_the_rest_by_name_and_follow_every_change()
    {
        await using var service = await ServiceFixture.StartAsync();
        var (a, b, c, d, e) = (await service.LoginAsync("a"), await service.LoginAsync("b"), await service.LoginAsync("c"), await service.LoginAsync("d"), await service.LoginAsync("e"));
        var alpha = await service.GuildAsync(a, "Alpha");
        var bravo = await service.GuildAsync(b, "Bravo", (e, "members"));
        var charlie = await service.GuildAsync(c, "Charlie");
        var delta = await service.GuildAsync(d, "Delta");
        var current = Functions.Seasons.At(service.Clock.Now.ToUnixTimeSeconds()).Index;
        // On a conflict the score is replaced and not added to, so the second call for Charlie
        // turns 20 into 50 and not 70.
        void Score(string guild, Player p, int season, int score) => FunctionClient.Execute(service,
            "INSERT INTO guild_contributions (group_id, season_idx, account_id, score) SELECT $g, $s, id, $n FROM accounts WHERE player_id = $p " +
            "ON CONFLICT (group_id, season_idx, account_id) DO UPDATE SET score = excluded.score;",
            ("$g", guild), ("$s", season), ("$n", score), ("$p", p.PlayFabId));
        // Writes the ranking as name:score:activity in the order received, so one string
        // comparison covers order and values. Here activity is 100 for a guild with a score and 0
        // for one without, not a place.
        async Task<string> Ranking(int season)
        {
            var reply = await service.CallAsync(c, "GetGuildRankings", new { SeasonId = season });
            return string.Join(" ", reply.First("guildLeaderboard").GetProperty("guilds").EnumerateArray()
                .Select(g => $"{g.GetProperty("name").GetString()}:{g.GetProperty("score").GetSingle()}:{g.GetProperty("activity").GetInt32()}"));
        }
        // Bravo's 35 is made of two members' shares, 30 and 5, so that removing one of them later
        // leaves a part.
        Score(bravo, e, current, 30);
        Score(bravo, b, current, 5);
        Score(charlie, c, current, 20);
        Score(alpha, a, current - 1, 100);

        // For this call -1 means the seasons together, unlike in the season list, where it marks
        // the current one. Alpha's 100 from last season is missing from the first ranking but
        // leads the second.
        var before = (await Ranking(current), await Ranking(-1));
        Score(charlie, c, current, 50);
        var renamed = await service.PostAsync("/Group/UpdateGroup", new { Group = Group(delta), GroupName = "Aardvark" }, d.Ticket);
        var removed = await service.PostAsync("/CloudScript/ExecuteFunction",
            new { Entity = Entity(e), FunctionName = "ClientRemoveAccountRequest", FunctionParameter = new { } }, e.Ticket);
        // Must be read before Alpha's player is removed, because both rankings still expect Alpha.
        var after = (await Ranking(current), await Ranking(-1));
        // Alpha has no other member, so the guild goes with the account and drops out of the
        // ranking, whereas Bravo stayed on with what was left of its score.
        var gone = await service.PostAsync("/CloudScript/ExecuteFunction",
            new { Entity = Entity(a), FunctionName = "ClientRemoveAccountRequest", FunctionParameter = new { } }, a.Ticket);
        var withoutAlpha = await Ranking(-1);

        Assert.Equal(("Bravo:35:100 Charlie:20:100 Alpha:0:0 Delta:0:0", "Alpha:100:100 Bravo:35:100 Charlie:20:100 Delta:0:0"), before);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), (renamed.Status, removed.Status, gone.Status));
        // A removed player's contributions leave the guild's score; a renamed guild keeps its place under its new name.
        Assert.Equal(("Charlie:50:100 Bravo:5:100 Aardvark:0:0 Alpha:0:0", "Alpha:100:100 Charlie:50:100 Bravo:5:100 Aardvark:0:0"), after);
        Assert.Equal("Charlie:50:100 Bravo:5:100 Aardvark:0:0", withoutAlpha);
    }
}
