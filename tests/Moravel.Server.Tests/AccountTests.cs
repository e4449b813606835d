/*
 * Checks accounts over HTTP: e-mail sign-up and login, linking devices, profiles, display names
 * and password recovery. Each test starts its own service through ServiceFixture, logs in one or
 * two devices, and passes a player's ticket with the calls made in that player's name. Refusals
 * are told apart by the error code in the reply. Recovery mails end up as files in the service's
 * data folder, where Outbox finds them and Token cuts out the reset token. Expiry is tested by
 * moving the service's clock, not by waiting.
 */
using System.Net;

namespace Moravel.Server.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Takes the username from the player's own id, so two players signed up in one test cannot
    /// collide by name.
    /// </summary>
    internal static object SignUp(Player player, string email, string password = "secret-123") =>
        new { Email = email, Password = password, Username = "MV" + player.PlayFabId };

    [Fact]
    public async Task E_mail_sign_up_adds_a_login_to_the_same_account_and_moving_the_device_onto_it_works()
    {
        await using var service = await ServiceFixture.StartAsync();
        var original = await service.LoginAsync("phone-1");
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/AddUsernamePassword", SignUp(original, "rook@example.com"), original.Ticket)).Status);
        // Stored under the first device's ticket; reading it back at the end from the second
        // device proves that both reach one account.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = "rook-save" } }, original.Ticket);

        // A second device logs into the e-mail account and takes its device id along (ForceLink).
        var secondDevice = await service.LoginAsync("phone-2");
        // The address is written in other letter case than at sign-up and must still find the
        // account.
        var login = await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = "ROOK@example.com", Password = "secret-123" });
        var emailPlayer = ServiceFixture.ToPlayer(login);
        Assert.Equal(original.PlayFabId, emailPlayer.PlayFabId);
        // This device already belongs to the account made by its own login above, so linking it
        // elsewhere is refused unless ForceLink is set.
        var unforced = await service.PostAsync("/Client/LinkAndroidDeviceID", new { AndroidDeviceId = "phone-2" }, emailPlayer.Ticket);
        Assert.Equal(1012, unforced.ErrorCode);
        var forced = await service.PostAsync("/Client/LinkAndroidDeviceID", new { AndroidDeviceId = "phone-2", AndroidDevice = "Pixel", OS = "Android", ForceLink = true }, emailPlayer.Ticket);
        Assert.Equal(HttpStatusCode.OK, forced.Status);

        // The same device id now leads to the e-mail account and no longer to the one it started
        // with.
        var afterRestart = await service.LoginAsync("phone-2");
        Assert.Equal(original.PlayFabId, afterRestart.PlayFabId);
        Assert.NotEqual(secondDevice.PlayFabId, afterRestart.PlayFabId);
        var save = await service.PostAsync("/Client/GetUserData", new { IfChangedFromDataVersion = 0 }, afterRestart.Ticket);
        Assert.Equal("rook-save", save.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());

        var profile = await service.PostAsync("/Client/GetPlayerProfile", new { ProfileConstraints = new { ShowLinkedAccounts = true } }, afterRestart.Ticket);
        // The e-mail login appears among the linked accounts under the platform name "PlayFab";
        // the sign-up refusal test looks for the absence of the same entry.
        Assert.Contains(profile.Data.GetProperty("PlayerProfile").GetProperty("LinkedAccounts").EnumerateArray(),
            a => a.GetProperty("Platform").GetString() == "PlayFab");
    }

    /// <summary>
    /// Both rows expect one code, so the reply does not tell whether the address or the password
    /// was wrong.
    /// </summary>
    [Theory]
    [InlineData("rook@example.com", "wrong-password")]
    [InlineData("nobody@example.com", "secret-123")]
    public async Task A_wrong_password_and_an_unknown_address_answer_alike(string email, string password)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("phone-1");
        await service.PostAsync("/Client/AddUsernamePassword", SignUp(player, "rook@example.com"), player.Ticket);

        var reply = await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = email, Password = password });

        Assert.Equal(1142, reply.ErrorCode);
    }

    /// <summary>
    /// Each row has one bad field and leaves the others valid, so the code can only come from that
    /// field. The taken address and the name MVfirst exist because the test signs up a first player
    /// with them. Addresses count as taken whatever their letter case.
    /// </summary>
    public static TheoryData<string, string, string, int> BadSignUps => new()
    {
        { "not-an-address", "secret-123", "MVuser1", 1005 },
        { "a b@example.com", "secret-123", "MVuser1", 1005 },
        { "taken@example.com", "secret-123", "MVuser1", 1006 },
        { "TAKEN@example.com", "secret-123", "MVuser1", 1006 },
        { "new@example.com", "short", "MVuser1", 1008 },
        { "new@example.com", "secret-123", "M", 1007 },
        { "new@example.com", "secret-123", "has space", 1007 },
        { "new@example.com", "secret-123", "MVfirst", 1009 },
    };

    [Theory]
    [MemberData(nameof(BadSignUps))]
    public async Task Bad_or_taken_sign_up_details_are_refused_with_their_codes(string email, string password, string username, int code)
    {
        await using var service = await ServiceFixture.StartAsync();
        var first = await service.LoginAsync("phone-1");
        await service.PostAsync("/Client/AddUsernamePassword", new { Email = "taken@example.com", Password = "secret-123", Username = "MVfirst" }, first.Ticket);
        var second = await service.LoginAsync("phone-2");

        var reply = await service.PostAsync("/Client/AddUsernamePassword", new { Email = email, Password = password, Username = username }, second.Ticket);

        Assert.Equal(code, reply.ErrorCode);
        // A refused sign-up must leave no trace: the second account still has no e-mail login.
        var profile = await service.PostAsync("/Client/GetPlayerProfile", new { ProfileConstraints = new { ShowLinkedAccounts = true } }, second.Ticket);
        Assert.DoesNotContain(profile.Data.GetProperty("PlayerProfile").GetProperty("LinkedAccounts").EnumerateArray(),
            a => a.GetProperty("Platform").GetString() == "PlayFab");
    }

    [Fact]
    public async Task An_account_gets_one_e_mail_login_and_the_contact_address_shows_only_to_its_owner()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("phone-1");
        var other = await service.LoginAsync("phone-2");
        await service.PostAsync("/Client/AddUsernamePassword", SignUp(player, "rook@example.com"), player.Ticket);

        // Address and username are both new here, so the refusal comes only from the account
        // already having an e-mail login.
        var again = await service.PostAsync("/Client/AddUsernamePassword", new { Email = "rook2@example.com", Password = "secret-123", Username = "MVagain" }, player.Ticket);
        Assert.Equal(1011, again.ErrorCode);
        Assert.Equal(1005, (await service.PostAsync("/Client/AddOrUpdateContactEmail", new { EmailAddress = "nope" }, player.Ticket)).ErrorCode);
        await service.PostAsync("/Client/AddOrUpdateContactEmail", new { EmailAddress = "rook@example.com" }, player.Ticket);

        var constraints = new { ShowContactEmailAddresses = true, ShowLinkedAccounts = true, ShowDisplayName = true };
        var own = await service.PostAsync("/Client/GetPlayerProfile", new { PlayFabId = player.PlayFabId, ProfileConstraints = constraints }, player.Ticket);
        // The same request as the line above, sent with the other player's ticket; only the caller
        // differs.
        var seenByOther = await service.PostAsync("/Client/GetPlayerProfile", new { PlayFabId = player.PlayFabId, ProfileConstraints = constraints }, other.Ticket);

        Assert.Equal("rook@example.com", own.Data.GetProperty("PlayerProfile").GetProperty("ContactEmailAddresses")[0].GetProperty("EmailAddress").GetString());
        // Searches the raw text of the whole reply, so the address may not turn up under some
        // other property either.
        Assert.DoesNotContain("rook@example.com", seenByOther.Envelope.GetRawText());
        Assert.Equal(1001, (await service.PostAsync("/Client/GetPlayerProfile", new { PlayFabId = "0000000000000000" }, other.Ticket)).ErrorCode);
    }

    /// <summary>
    /// The first two rows clash with the name the first player holds. The others fail on form
    /// alone: empty, two characters, only blanks, a line break inside and 29 characters.
    /// </summary>
    [Theory]
    [InlineData("Rook", 1058)]
    [InlineData("rook", 1058)]
    [InlineData("", 1000)]
    [InlineData("ab", 1000)]
    [InlineData("   ", 1000)]
    [InlineData("a\nb c", 1000)]
    [InlineData("NameThatIsFarTooLongToBeShown", 1000)]
    public async Task Display_names_are_unique_without_regard_to_case_and_checked(string name, int code)
    {
        await using var service = await ServiceFixture.StartAsync();
        var first = await service.LoginAsync("phone-1");
        var second = await service.LoginAsync("phone-2");
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Rook" }, first.Ticket)).Status);

        var reply = await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, second.Ticket);

        Assert.Equal(code, reply.ErrorCode);
        // The owner may set his own name again, so the uniqueness check must not count the
        // caller's own entry as a clash.
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Rook" }, first.Ticket)).Status);
    }

    /// <summary>
    /// A known and an unknown address both get OK with an empty object. The difference shows only
    /// in the outbox, with one mail or none. Text that is no address at all is refused with code
    /// 1005.
    /// </summary>
    [Theory]
    [InlineData("rook@example.com", HttpStatusCode.OK, 1)]
    [InlineData("unknown@example.com", HttpStatusCode.OK, 0)]
    [InlineData("not an address", HttpStatusCode.BadRequest, 0)]
    public async Task Password_recovery_answers_alike_for_known_and_unknown_addresses_and_mails_only_known_ones(string email, HttpStatusCode expected, int mails)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("phone-1");
        await service.PostAsync("/Client/AddUsernamePassword", SignUp(player, "rook@example.com"), player.Ticket);

        var reply = await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = email, TitleId = "MORAVEL" });

        Assert.Equal(expected, reply.Status);
        if (expected != HttpStatusCode.OK) Assert.Equal(1005, reply.ErrorCode);
        else Assert.Equal("{}", reply.Data.GetRawText());
        Assert.Equal(mails, Outbox(service).Length);
    }

    [Fact]
    public async Task A_recovery_mail_sets_a_new_password_once_and_its_token_is_kept_only_as_a_hash()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("phone-1");
        await service.PostAsync("/Client/AddUsernamePassword", SignUp(player, "rook@example.com"), player.Ticket);
        await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = "rook@example.com" });

        var mail = File.ReadAllText(Assert.Single(Outbox(service)));
        Assert.Contains("To: rook@example.com", mail);
        var token = Token(mail);
        // The token stands after the #, and browsers do not send that part of an address to the
        // server when they open the page.
        Assert.Contains("/account/reset#" + token, mail);
        // The link has to carry the host and port the service is reached at.
        Assert.Contains(service.Http.BaseAddress!.Authority, mail);
        // The trailing * also takes in files beside the database whose names begin the same, since
        // data may sit there before it reaches the main file.
        foreach (var file in Directory.GetFiles(service.DataDir, "moravel-server.db*"))
        {
            Assert.DoesNotContain(token, System.Text.Encoding.UTF8.GetString(ReadShared(file)));
        }
        // Neither the player's address nor the token may be written to the log.
        Assert.DoesNotContain(service.Log.Lines, line => line.Contains("rook@") || line.Contains(token));

        var reset = await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = token, Password = "fresh-456" });
        Assert.Equal(HttpStatusCode.OK, reset.Status);
        // The old password stops working as soon as the reset succeeds.
        Assert.Equal(1142, (await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = "rook@example.com", Password = "secret-123" })).ErrorCode);
        var login = await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = "rook@example.com", Password = "fresh-456" });
        Assert.Equal(player.PlayFabId, ServiceFixture.ToPlayer(login).PlayFabId);

        // The password is a valid one, so this refusal is about the token, which has been used up.
        var again = await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = token, Password = "other-789" });
        Assert.Equal(1000, again.ErrorCode);
    }

    [Fact]
    public async Task Recovery_tokens_expire_and_using_one_ends_the_older_ones_too()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("phone-1");
        await service.PostAsync("/Client/AddUsernamePassword", SignUp(player, "rook@example.com"), player.Ticket);
        await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = "rook@example.com" });
        // One hour and a minute is past the token's lifetime. The mail is read only afterwards,
        // but its token was issued before the jump.
        service.Clock.Now += TimeSpan.FromMinutes(61);
        var expired = Token(File.ReadAllText(Outbox(service).Single()));
        Assert.Equal(1000, (await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = expired, Password = "fresh-456" })).ErrorCode);

        await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = "rook@example.com" });
        await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = "rook@example.com" });
        // Sorting by file name has to give the order of sending. Skipping one leaves out the
        // expired mail, so tokens[0] is the older and tokens[1] the newer of the two still valid.
        var tokens = Outbox(service).Order().Skip(1).Select(f => Token(File.ReadAllText(f))).ToList();
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = tokens[1], Password = "fresh-456" })).Status);
        // This token was never used and has not expired; it fails because using the newer one
        // ended it as well.
        Assert.Equal(1000, (await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = tokens[0], Password = "other-789" })).ErrorCode);
        // Both token and password are bad, and the code is the one for the password, so the
        // password is checked first.
        Assert.Equal(1008, (await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = "x", Password = "short" })).ErrorCode);
    }

    [Theory]
    [InlineData("rook@example.com")]
    [InlineData("unknown@example.com")]
    public async Task Recovery_mails_are_limited_per_address_alike_for_known_and_unknown_ones(string email)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("phone-1");
        await service.PostAsync("/Client/AddUsernamePassword", SignUp(player, "rook@example.com"), player.Ticket);

        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++) codes.Add((await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = email })).Status);

        // Three requests pass and the fourth is refused, for the unknown address too. A limit that
        // counted only mails really sent would let the second row go on and so reveal which
        // addresses are known.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        Assert.True(Outbox(service).Length <= 3);
    }

    /// <summary>
    /// Returns the paths of the mails written so far. The folder may not exist before the first
    /// mail, and a missing folder counts as no mails, where Directory.GetFiles would throw.
    /// </summary>
    internal static string[] Outbox(ServiceFixture service)
    {
        var folder = Path.Combine(service.DataDir, "mail-outbox");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.eml") : [];
    }

    /// <summary>
    /// Reads the letters, digits, hyphens and underscores after the #. If the mail holds no such
    /// link the result is an empty string and not an exception.
    /// </summary>
    internal static string Token(string mail) => System.Text.RegularExpressions.Regex.Match(mail, "/account/reset#([A-Za-z0-9_-]+)").Groups[1].Value;

    private static byte[] ReadShared(string path)
    {
        // The service is still running and may hold the file open for writing. Sharing for write
        // and delete lets both sides keep their handles, where a plain File.ReadAllBytes can fail
        // on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
