/*
 * Drives the start menu's sign-in panel in a headless host and checks its fields, captions and
 * stores together with the exact requests the service receives. Most tests start a recording
 * service, prepare an account, open the menu, act through MenuDriver or SceneDriver and wait for
 * an outcome; scripted servers supply the failures and silences. Token files and stores are shared
 * state: Restart stands between two starts, and ClearAll makes the next one signed out. Requests
 * recorded during preparation must be cleared before a list is compared exactly.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

/// <summary>The start menu's sign-in panel as built, worked by keyboard and mouse against the real service on loopback.</summary>
public sealed class LoginPanelTests : ServiceTest
{
    /// <summary>
    /// Lower case matters here: the forgotten-password test types it again with a leading space and
    /// capitals to show that both spellings count as the same address.
    /// </summary>
    private const string Email = "ada@example.org";
    private const string Password = "Pale-blue-dot-42";

    /// <summary>
    /// What follows once a token is held, in the order the service sees it: renewal, two level
    /// tables, progress, programme, teams. Tests compare whole lists against this and one splices a
    /// request in after the third entry, so reordering it changes their meaning.
    /// </summary>
    private static readonly string[] CheckRequests =
    [
        "/api/user/renew_auth_token",
        "/api/app_settings core_training_levels",
        "/api/app_settings assessment_training_levels",
        "/api/game/get_app_data",
        "/api/game/get_programme",
        "/api/game/list_teams",
    ];

    /// <summary>
    /// Asks MenuDriver again at each use, so a test that opens a second menu after Restart gets
    /// that menu's panel and not the disposed one.
    /// </summary>
    private static LoginPanelController Login => MenuDriver.Login;

    [Fact]
    public async Task A_first_start_sends_nothing_and_asks_for_the_email_first()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        using var host = MenuDriver.OpenStartMenu();

        // With no token kept there is nothing to renew, so opening the menu alone must not contact
        // the service.
        Assert.Empty(service.Requests);
        Assert.True(Login.loginPanel!.ActiveSelf);
        Assert.All(Login.enabled_on_auth, o => Assert.False(o.ActiveSelf));
        Assert.Same(Login.emailInputField!.GameObject, MenuDriver.Focused);
        Assert.Equal("", Login.errorDisplayField!.Value);
        Assert.Equal(LoginPanelController.SignInCaption, Login.submitCaption!.Value);
    }

    [Fact]
    public async Task Signing_in_by_keyboard_alone_makes_the_requests_in_order_and_a_later_start_signs_in_by_itself()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await SignUpOutsideTheMenu();
        // Drops the register request made during preparation, so the exact list below starts with
        // the menu's own sign-in.
        service.Clear();

        using (var host = MenuDriver.OpenStartMenu())
        {
            MenuDriver.Type(host, Email, Key.Tab);
            Assert.Same(Login.passwordInputField!.GameObject, MenuDriver.Focused);
            // A count of zero gives no mask characters: an untouched password field shows nothing,
            // while the next check wants one mask character for each typed one.
            Assert.Equal(new string(InputField.DefaultMask, 0), Login.passwordInputField.DisplayText);
            MenuDriver.Type(host, Password);
            Assert.Equal(new string(InputField.DefaultMask, Password.Length), Login.passwordInputField.DisplayText);
            host.Tap(Key.Enter);
            // Checked straight after the key press, before any waiting, so the caption has to
            // change when the attempt begins and not when the answer arrives.
            Assert.Equal(LoginPanelController.WorkingCaption, Login.submitCaption!.Value);
            MenuDriver.WaitForSignIn(host, () => !Login.loginPanel!.ActiveSelf);

            // The sign-in is one request, and the same check that a kept token goes through
            // follows it: seven requests in all.
            Assert.Equal(["/api/auth", .. CheckRequests], service.Requests);
            Assert.True(MenuDriver.Menu.IsSelectTrainingModePanelOpen);
            Assert.All(Login.enabled_on_auth, o => Assert.True(o.ActiveSelf));
            Assert.True(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
            Assert.True(File.Exists(PathOf(LocalDataServices.PlayerAuthFileName)));
            // A successful sign-in empties the password field, unlike a refused one, which leaves
            // it as typed.
            Assert.Equal("", Login.passwordInputField.Text);
            Assert.NotNull(AppSettings.tarvolenCoreTrainingLevels);
            Assert.NotNull(LocalDataServices.PlayerDataService!.Data);
        }

        service.Clear();
        Restart();
        using (var host = MenuDriver.OpenStartMenu())
        {
            // Nothing was typed and /api/auth is absent: the files left by the first run are
            // enough. The list is already complete here because OpenStartMenu returns after the
            // start's check is over.
            Assert.Equal(CheckRequests, service.Requests);
            Assert.False(Login.loginPanel!.ActiveSelf);
            Assert.True(MenuDriver.Menu.IsSelectTrainingModePanelOpen);
        }

        // Covers both starts, since it runs after the second menu has closed.
        Assert.False(LogLines.Contains(Password));
    }

    [Fact]
    public async Task A_level_unlocked_while_the_service_was_away_goes_before_the_fetch_and_comes_back_with_it()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        // The stores must exist before register, which leaves its tokens in them; that is what
        // lets the restarted menu sign in by itself.
        LocalDataServices.InitServices();
        await Account.NewClient().register(Email, Password);
        // The outbox is told whose progress it holds before the record is kept. Level 5 then waits
        // as pending until a start reaches the service.
        Account.Outbox.SignedIn(Email);
        Account.Outbox.Progress.Keep(new PlayerData { HighestCoreTrainingLevelUnlocked = 5 });
        Restart();
        service.Clear();

        using var host = MenuDriver.OpenStartMenu();

        // The first three check requests, then the upload, then the rest. The upload has to
        // precede get_app_data, or the fetch would bring back the service's older progress in
        // place of level 5.
        Assert.Equal([.. CheckRequests[..3], "/api/game/update_app_data", .. CheckRequests[3..]], service.Requests);
        Assert.Equal(5, LocalDataServices.PlayerDataService!.Data!.HighestCoreTrainingLevelUnlocked);
        // Once the service has taken the record nothing stays pending, so a later start has no
        // reason to send it again.
        Assert.Null(Account.Outbox.Progress.Pending);
    }

    [Fact]
    public async Task A_kept_token_the_service_rejects_deletes_both_files_and_asks_again_without_a_message()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        // Both token files exist but hold values the service never issued, so the start tries a
        // renewal and is turned down.
        SignedInAs(new AuthData { role = "User", token = "not-a-token-the-service-gave" }, new AuthData { role = "SoloPlayer", token = "nor-this" });
        Restart();

        using var host = MenuDriver.OpenStartMenu();

        // The rejection ends the check at its first request; no table or progress is asked for.
        Assert.Equal(["/api/user/renew_auth_token"], service.Requests);
        Assert.False(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
        Assert.False(File.Exists(PathOf(LocalDataServices.PlayerAuthFileName)));
        Assert.True(Login.loginPanel!.ActiveSelf);
        // The player did not press anything, so the panel comes back without an error line.
        Assert.Equal("", Login.errorDisplayField!.Value);
    }

    [Fact]
    public async Task A_refused_sign_in_shows_the_services_words_keeps_the_fields_and_the_next_press_clears_them_away()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await SignUpOutsideTheMenu();
        using var host = MenuDriver.OpenStartMenu();

        MenuDriver.Type(host, Email, Key.Tab);
        MenuDriver.Type(host, "not-the-password", Key.Enter);
        // Waits for the error text and not for the panel to hide, because a refused attempt leaves
        // the panel open.
        MenuDriver.WaitForSignIn(host, () => Login.errorDisplayField!.Value.Length > 0);
        Assert.Equal("The e-mail address or the password is wrong.", Login.errorDisplayField!.Value);
        Assert.Equal(Email, Login.emailInputField!.Text);
        Assert.Equal("not-the-password", Login.passwordInputField!.Text);
        Assert.Equal(LoginPanelController.SignInCaption, Login.submitCaption!.Value);

        // Only the password is replaced. The sign-in that follows succeeds because the e-mail
        // address is still in its field.
        Login.passwordInputField.Text = Password;
        // The caption sits on a child of the button, so its parent is the object to click.
        SceneDriver.Click(host, Login.submitCaption.GameObject.Transform.Parent!.GetComponent<Button>()!);
        // The old message must go on the press itself, before the new answer. Waits on a non-empty
        // error line elsewhere rely on this, as a leftover message would end them at once.
        Assert.Equal("", Login.errorDisplayField.Value);
        MenuDriver.WaitForSignIn(host, () => !Login.loginPanel!.ActiveSelf);
        Assert.Equal("", Login.errorDisplayField.Value);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_is_named_in_the_error_line()
    {
        // Port 9 (discard) on loopback: nothing listens there on a test machine.
        Account.Service.BaseAddress = "http://127.0.0.1:9";
        using var host = MenuDriver.OpenStartMenu();

        MenuDriver.Type(host, Email, Key.Tab);
        MenuDriver.Type(host, Password, Key.Enter);
        MenuDriver.WaitForSignIn(host, () => Login.errorDisplayField!.Value.Length > 0);

        // The message repeats the configured base address, port included, so it changes with the
        // address set above.
        Assert.Equal("The service at http://127.0.0.1:9 cannot be reached. Check the connection and try again.", Login.errorDisplayField!.Value);
        Assert.True(Login.loginPanel!.ActiveSelf);
    }

    [Fact]
    public async Task Creating_an_account_checks_the_second_password_shows_the_services_rules_and_ends_signed_in()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        using var host = MenuDriver.OpenStartMenu();
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Login.loginPanel!, "Switch Mode Button"));
        Assert.True(Login.createAccountRows!.ActiveSelf);
        Assert.Equal(LoginPanelController.CreateAccountCaption, Login.submitCaption!.Value);
        Assert.Same(Login.emailInputField!.GameObject, MenuDriver.Focused);

        MenuDriver.Type(host, Email, Key.Tab);
        MenuDriver.Type(host, Password, Key.Tab);
        // The Show button lies between the two password fields in tab order, so reaching the
        // confirmation takes one more Tab.
        Assert.Equal("Show Password Button", MenuDriver.Focused!.Name);
        host.Tap(Key.Tab);
        Assert.Same(Login.confirmPasswordInputField!.GameObject, MenuDriver.Focused);
        MenuDriver.Type(host, Password + "x", Key.Enter);
        Assert.Equal(LoginPanelController.PasswordsDifferMessage, Login.errorDisplayField!.Value);
        // The passwords are compared in the panel before anything is sent, which is why the
        // message is there without a wait and the request list is still empty.
        Assert.Empty(service.Requests);

        // Both fields now agree, so the panel's own comparison passes and the length rule has to
        // come from the service.
        Login.passwordInputField!.Text = "short";
        Login.confirmPasswordInputField.Text = "short";
        host.Tap(Key.Enter);
        MenuDriver.WaitForSignIn(host, () => Login.errorDisplayField.Value.Length > 0);
        Assert.Equal("The password must be at least 8 characters long.", Login.errorDisplayField.Value);

        // Removes the refused registration, so the list below shows one register request followed
        // by the check, with no separate /api/auth.
        service.Clear();
        Login.passwordInputField.Text = Password;
        Login.confirmPasswordInputField.Text = Password;
        host.Tap(Key.Enter);
        MenuDriver.WaitForSignIn(host, () => !Login.loginPanel!.ActiveSelf);
        Assert.Equal(["/api/user/register", .. CheckRequests], service.Requests);
        Assert.Equal("", Login.errorDisplayField.Value);
    }

    [Fact]
    public async Task Each_press_starts_its_own_attempt_and_both_end_signed_in()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await SignUpOutsideTheMenu();
        using var host = MenuDriver.OpenStartMenu();
        Login.emailInputField!.Text = Email;
        Login.passwordInputField!.Text = Password;

        // Called directly and twice in a row with no frame between, so the second attempt starts
        // while the first is still waiting.
        Login.Submit();
        Login.Submit();
        Assert.Equal(LoginPanelController.WorkingCaption, Login.submitCaption!.Value);
        // The panel hides as soon as one attempt succeeds, so that alone would end the wait early.
        // Two progress fetches show that both attempts got that far, and the restored caption
        // shows that no work is left.
        MenuDriver.WaitForSignIn(host, () => service.Requests.Count(r => r == "/api/game/get_app_data") == 2
            && Login.submitCaption!.Value == LoginPanelController.SignInCaption);

        Assert.Equal(2, service.Requests.Count(r => r == "/api/auth"));
        Assert.False(Login.loginPanel!.ActiveSelf);
        Assert.Equal("", Login.errorDisplayField!.Value);
    }

    [Fact]
    public void A_failed_table_fetch_still_signs_in_with_a_new_progress_record_and_keeps_the_tables_it_had()
    {
        using var server = new ScriptedHttpServer();
        // Sign-in and renewal succeed with one token for each role; every other path answers with
        // a failed status, so the failure comes from the service's reply and not from the
        // connection.
        server.Respond = r => r.Path switch
        {
            "/api/auth" or "/api/user/renew_auth_token" => ScriptedResponse.Json("""{"status":"ok","data":[{"role":"User","token":"u1"},{"role":"SoloPlayer","token":"p1"}]}"""),
            _ => ScriptedResponse.Json("""{"status":"failed","error":"The tables are being replaced."}"""),
        };
        Account.Service.BaseAddress = server.BaseAddress;
        // A table from before the sign-in. The check below compares references, so an equal copy
        // would not pass: the very same list has to stay in place.
        List<TarvolenLevel> earlier = [new(4, 2, 8)];
        AppSettings.tarvolenCoreTrainingLevels = earlier;

        using var host = MenuDriver.OpenStartMenu();
        MenuDriver.Type(host, Email, Key.Tab);
        MenuDriver.Type(host, Password, Key.Enter);
        MenuDriver.WaitForSignIn(host, () => !Login.loginPanel!.ActiveSelf);

        // Path leaves out which table was asked for, so /api/app_settings appears bare. It appears
        // once: the failed first table stops the second table and get_app_data, while programme
        // and teams are still asked for.
        Assert.Equal(["/api/auth", "/api/user/renew_auth_token", "/api/app_settings", "/api/game/get_programme", "/api/game/list_teams"], server.Requests.Select(r => r.Path));
        Assert.Same(earlier, AppSettings.tarvolenCoreTrainingLevels);
        var progress = LocalDataServices.PlayerDataService!.Data!;
        // With no progress fetched, a new record starts at level 0 in both tracks, and the log
        // line says that this happened.
        Assert.Equal((0, 0), (progress.HighestCoreTrainingLevelUnlocked, progress.HighestAssessmentLevelUnlocked));
        Assert.True(LogLines.Contains(SignInFlow.NewPlayerLine));
        Assert.Equal("", Login.errorDisplayField!.Value);
    }

    [Fact]
    public async Task Logout_deletes_the_files_empties_the_stores_and_hides_the_signed_in_objects_in_order()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        LocalDataServices.InitServices();
        // Registering leaves the tokens on disk and, with no ClearAll after it, the restarted menu
        // opens signed in.
        await Account.NewClient().register(Email, Password);
        Restart();
        using var host = MenuDriver.OpenStartMenu();
        Assert.False(Login.loginPanel!.ActiveSelf);
        var hidden = new List<string>();
        // The recorders have to be attached while the objects are active and before Logout, since
        // OnDisable reports only the change to inactive.
        foreach (var obj in Login.enabled_on_auth)
        {
            obj.AddComponent<DisableOrder>().log = hidden;
        }

        Login.Logout();

        // Compares names in sequence, so hiding the right objects in another order than the
        // array's fails too.
        Assert.Equal(Login.enabled_on_auth.Select(o => o.Name), hidden);
        Assert.True(Login.loginPanel.ActiveSelf);
        Assert.False(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
        Assert.False(File.Exists(PathOf(LocalDataServices.PlayerAuthFileName)));
        Assert.Null(LocalDataServices.PlayerDataService!.Data);
        // Level tables do not belong to the player: logout empties the progress but leaves them
        // loaded.
        Assert.NotNull(AppSettings.tarvolenCoreTrainingLevels);
    }

    [Fact]
    public async Task Signing_out_on_every_device_ends_the_other_devices_sessions_too()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        LocalDataServices.InitServices();
        await Account.NewClient().register(Email, Password);
        // Another device: its own sign-in, its own token.
        await Account.NewClient().login(Email, Password);
        // Must be read before the next login, which puts this device's token into the same store.
        var otherDevice = LocalDataServices.UserAuthDataService!.Data!.token!;
        await Account.NewClient().login(Email, Password);
        Restart();
        using var host = MenuDriver.OpenStartMenu();
        Assert.False(Login.loginPanel!.ActiveSelf);

        MenuDriver.Menu.ShowLogoutPanel();
        SceneDriver.Click(host, SceneDriver.ButtonNamed(MenuDriver.Menu.logoutPanel!, "Sign Out Everywhere Button"));
        // The panel returns only after the service has been asked, so this is waited for, unlike a
        // plain Logout, whose effects are checked at once.
        MenuDriver.WaitForSignIn(host, () => Login.loginPanel.ActiveSelf);

        Assert.False(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
        Assert.Equal("", Login.errorDisplayField!.Value);
        // Puts the other device's token back into fresh stores. The roles request then fails only
        // if the service itself ended that session, not merely because local files were deleted.
        LocalDataServices.InitServices();
        LocalDataServices.UserAuthDataService!.Data = new AuthData { role = "User", token = otherDevice };
        await Assert.ThrowsAsync<AuthenticationFailureException>(() => Account.NewClient().get_user_roles());
    }

    /// <summary>
    /// With true the files outlive the quit and the next start signs in; with false they are
    /// deleted at quit and the panel shows again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_keep_login_toggle_decides_whether_the_next_start_signs_in_by_itself(bool keep)
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        await SignUpOutsideTheMenu();
        LocalDataServices.ClearAll();
        using (var host = MenuDriver.OpenStartMenu())
        {
            Assert.True(Login.keepLoginToggle!.IsOn);
            if (!keep)
            {
                SceneDriver.Click(host, Login.keepLoginToggle);
                Assert.False(Login.keepLoginToggle.IsOn);
                // Clicking the toggle took the focus with it, so the e-mail field must be clicked
                // before typing.
                SceneDriver.Click(host, Login.emailInputField!);
                Assert.Same(Login.emailInputField!.GameObject, MenuDriver.Focused);
            }

            MenuDriver.Type(host, Email, Key.Tab);
            MenuDriver.Type(host, Password, Key.Enter);
            // Either outcome ends the wait, so a refusal fails on the next line with its message
            // instead of running into the time limit.
            MenuDriver.WaitForSignIn(host, () => !Login.loginPanel!.ActiveSelf || Login.errorDisplayField!.Value.Length > 0);
            Assert.Equal("", Login.errorDisplayField!.Value);
            Assert.Equal(Email, Login.emailInputField!.Text);
        }

        // The toggle's choice takes effect here and not at sign-in, so this has to come before the
        // file checks and before Restart.
        Account.ApplyAtQuit();
        Assert.Equal(keep, File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
        Assert.Equal(keep, File.Exists(PathOf(LocalDataServices.PlayerAuthFileName)));

        Restart();
        using (var host = MenuDriver.OpenStartMenu())
        {
            Assert.Equal(!keep, Login.loginPanel!.ActiveSelf);
        }
    }

    [Fact]
    public async Task Forgot_password_with_the_service_on_this_computer_sets_a_new_one_that_signs_in_and_ends_every_other_session()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        // Having this delegate is what makes the panel offer the form for a new password. It calls
        // the service object directly, so setting the password leaves no entry in the request
        // list.
        Account.SetPasswordHere = (email, password) => service.Service.SetPasswordAsync(email, password);
        LocalDataServices.InitServices();
        await Account.NewClient().register(Email, Password);
        var otherDevice = LocalDataServices.UserAuthDataService!.Data!.token!;
        LocalDataServices.ClearAll();
        using var host = MenuDriver.OpenStartMenu();

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Login.loginPanel!, "Forgot Password Button"));
        Assert.True(Login.emailAgainRow!.ActiveSelf);
        Assert.True(Login.createAccountRows!.ActiveSelf);
        Assert.Equal(LoginPanelController.SetPasswordCaption, Login.submitCaption!.Value);
        Assert.Same(Login.emailInputField!.GameObject, MenuDriver.Focused);

        const string newPassword = "Saturn-rings-1979";
        // Fills the form with two different addresses and matching passwords, so only the address
        // check can object. The bare Tab steps over the Show button.
        MenuDriver.Type(host, Email, Key.Tab);
        MenuDriver.Type(host, "bob@example.org", Key.Tab);
        MenuDriver.Type(host, newPassword, Key.Tab);
        host.Tap(Key.Tab);
        MenuDriver.Type(host, newPassword, Key.Enter);
        Assert.Equal(LoginPanelController.EmailsDifferMessage, Login.errorDisplayField!.Value);

        // The leading space and the capitals must not count as a difference. That the message now
        // concerns the passwords proves the addresses passed, and that they are compared first.
        Login.emailAgainInputField!.Text = " ADA@example.org";
        Login.confirmPasswordInputField!.Text = newPassword + "x";
        host.Tap(Key.Enter);
        Assert.Equal(LoginPanelController.PasswordsDifferMessage, Login.errorDisplayField.Value);
        service.Clear();

        Login.confirmPasswordInputField.Text = newPassword;
        host.Tap(Key.Enter);
        MenuDriver.WaitForSignIn(host, () => !Login.loginPanel!.ActiveSelf || Login.errorDisplayField.Value.Length > 0);

        Assert.Equal("", Login.errorDisplayField.Value);
        // After the password is set the panel signs in with it in the ordinary way: /api/auth,
        // then the check.
        Assert.Equal(["/api/auth", .. CheckRequests], service.Requests);
        Assert.False(Login.settingPassword);
        // The old password no longer signs in, the other device's token is void, the new password works anywhere.
        Assert.False(LogLines.Contains(newPassword));
        // Continues with an account state apart from the menu's, so the refusals and the final
        // login below depend on what the service holds.
        OnAnotherComputer();
        await Assert.ThrowsAsync<ServiceRefusalException>(() => Account.NewClient().login(Email, Password));
        Account.Stores.InitServices();
        Account.Stores.UserAuthDataService!.Data = new AuthData { role = "User", token = otherDevice };
        await Assert.ThrowsAsync<AuthenticationFailureException>(() => Account.NewClient().get_user_roles());
        await Account.NewClient().login(Email, newPassword);
    }

    [Fact]
    public async Task Forgot_password_with_a_service_elsewhere_names_who_can_set_one_and_sends_nothing()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        using var host = MenuDriver.OpenStartMenu();

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Login.loginPanel!, "Forgot Password Button"));

        // No SetPasswordHere is given in this test, so the button only names the host from the
        // service address and the form stays in sign-in mode.
        Assert.Equal("Ask the operator of 127.0.0.1 to set a new password.", Login.errorDisplayField!.Value);
        Assert.True(Login.errorRow!.ActiveSelf);
        Assert.False(Login.settingPassword);
        Assert.False(Login.emailAgainRow!.ActiveSelf);
        Assert.Empty(service.Requests);
    }

    [Fact]
    public void Show_reveals_both_passwords_as_typed_hide_masks_them_and_neither_reaches_the_clipboard()
    {
        using var host = MenuDriver.OpenStartMenu();
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Login.loginPanel!, "Switch Mode Button"));
        Login.passwordInputField!.Text = Password;
        Login.confirmPasswordInputField!.Text = Password;
        // A known value to compare with later: if copying did anything, this text would be
        // replaced.
        host.Loop.Input.ClipboardText = "clip";
        var show = SceneDriver.ButtonNamed(Login.loginPanel!, "Show Password Button");

        SceneDriver.Click(host, show);
        Assert.Equal(Password, Login.passwordInputField.DisplayText);
        Assert.Equal(Password, Login.confirmPasswordInputField.DisplayText);
        Assert.Equal("Hide", Login.showPasswordCaption!.Value);
        // The click moves the focus into the field, so that select-all and copy act on it. This is
        // done while the password is readable, when a copy would give it away.
        SceneDriver.Click(host, Login.passwordInputField);
        host.Press(Key.LeftControl);
        host.Tap(Key.A);
        host.Tap(Key.C);
        host.Release(Key.LeftControl);
        host.RunFrame();
        Assert.Equal("clip", host.Loop.Input.ClipboardText);

        // The same button turns the masking back on, for both fields at once.
        SceneDriver.Click(host, show);
        Assert.Equal(new string(InputField.DefaultMask, Password.Length), Login.passwordInputField.DisplayText);
        Assert.Equal(new string(InputField.DefaultMask, Password.Length), Login.confirmPasswordInputField.DisplayText);
        Assert.Equal("Show", Login.showPasswordCaption.Value);
    }

    /// <summary>
    /// The two rows differ in the caption while working and in the path called; cancelling must
    /// bring back the caption of the mode the player was in.
    /// </summary>
    [Theory]
    [InlineData(false, LoginPanelController.WorkingCaption, "/api/auth")]
    [InlineData(true, LoginPanelController.CreatingCaption, "/api/user/register")]
    public void Cancel_stops_an_attempt_the_service_never_answers_and_brings_the_form_back_as_typed(bool create, string working, string path)
    {
        using var server = new ScriptedHttpServer();
        server.Respond = _ => ScriptedResponse.Silence();
        Account.Service.BaseAddress = server.BaseAddress;
        using var host = MenuDriver.OpenStartMenu();
        if (create)
        {
            SceneDriver.Click(host, SceneDriver.ButtonNamed(Login.loginPanel!, "Switch Mode Button"));
        }

        MenuDriver.Type(host, Email, Key.Tab);
        MenuDriver.Type(host, Password);
        // Needed only when creating an account, where differing passwords would stop the attempt
        // before any request. In sign-in mode it changes nothing.
        Login.confirmPasswordInputField!.Text = Password;
        host.Tap(Key.Enter);
        // The request must have reached the server before Cancel is clicked, so that a running
        // attempt is stopped and not one still to be sent.
        MenuDriver.WaitForSignIn(host, () => server.Requests.Count == 1);
        Assert.Equal(working, Login.submitCaption!.Value);
        Assert.True(Login.cancelButton!.ActiveSelf);
        Assert.False(Login.switchModeButton!.ActiveSelf);

        SceneDriver.Click(host, SceneDriver.ButtonNamed(Login.loginPanel!, "Cancel Button"));
        MenuDriver.WaitForSignIn(host, () => !Login.IsWorking);

        Assert.Equal(path, server.Single().Path);
        Assert.Equal(create ? LoginPanelController.CreateAccountCaption : LoginPanelController.SignInCaption, Login.submitCaption.Value);
        Assert.Equal("", Login.errorDisplayField!.Value);
        // Cancelling counts neither as success nor as refusal: the typed values stay, no message
        // appears and no token file is written.
        Assert.Equal((Email, Password), (Login.emailInputField!.Text, Login.passwordInputField!.Text));
        Assert.False(Login.cancelButton.ActiveSelf);
        Assert.True(Login.switchModeButton.ActiveSelf);
        Assert.True(Login.loginPanel!.ActiveSelf);
        Assert.False(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
    }

    [Fact]
    public async Task A_start_with_a_kept_token_never_shows_the_empty_form_and_the_settings_name_the_account()
    {
        await using var service = await RecordingService.StartAsync(PathOf("service"));
        using (var host = MenuDriver.OpenStartMenu())
        {
            SceneDriver.Click(host, SceneDriver.ButtonNamed(Login.loginPanel!, "Switch Mode Button"));
            Login.emailInputField!.Text = Email;
            Login.passwordInputField!.Text = Password;
            Login.confirmPasswordInputField!.Text = Password;
            Login.Submit();
            MenuDriver.WaitForSignIn(host, () => !Login.loginPanel!.ActiveSelf);
            MenuDriver.Menu.OnClickSettingsMenuButton();
            host.RunSeconds(0.5f);
            Assert.Equal("Signed in as " + Email, SignedInAsLine.Value);
        }

        Restart();
        // Builds the host itself instead of using OpenStartMenu, which would return with the check
        // already over and hide the frames this test has to see.
        using (var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: StartMenuScene2D.Name))
        {
            var frames = 0;
            do
            {
                host.RunFrame();
                frames++;
                // The panel may be active during the check as long as its e-mail field is not, so
                // both are asked for in the hierarchy after each frame.
                Assert.False(Login.loginPanel!.ActiveInHierarchy && Login.emailInputField!.GameObject.ActiveInHierarchy, $"frame {frames} shows the empty form");
            }
            while (Login.loginPanel!.ActiveSelf && frames < 100_000);

            MenuDriver.Menu.OnClickSettingsMenuButton();
            host.RunSeconds(0.5f);
            Assert.Equal("Signed in as " + Email, SignedInAsLine.Value);
            Login.Logout();
            host.RunFrame();
            Assert.Null(Account.Email);
            Assert.True(Login.emailInputField!.GameObject.ActiveInHierarchy);
        }

        // Logout removes the remembered address from disk as well, not only from Account.Email.
        Assert.False(File.Exists(PathOf(SignIn.EmailFileName)));
    }

    [Fact]
    public void Cancel_during_a_kept_sign_in_the_service_never_answers_shows_the_form_and_keeps_the_token()
    {
        using var server = new ScriptedHttpServer();
        server.Respond = _ => ScriptedResponse.Silence();
        Account.Service.BaseAddress = server.BaseAddress;
        SignedInAs(new AuthData { role = "User", token = "u1" }, new AuthData { role = "SoloPlayer", token = "p1" });
        Restart();
        // Set a second time because the address has to hold after Restart, when the menu begins
        // its check of the kept token.
        Account.Service.BaseAddress = server.BaseAddress;
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: StartMenuScene2D.Name);
        host.RunFrame();
        // Waits in real time, since the request travels over a socket and does not follow the
        // host's simulated clock.
        host.RunUntilReal(() => server.Requests.Count == 1, SceneDriver.RealLimit);
        Assert.False(Login.emailInputField!.GameObject.ActiveInHierarchy);
        Assert.Equal(LoginPanelController.WorkingCaption, Login.submitCaption!.Value);

        host.RunSeconds(1.1f);
        SceneDriver.Click(host, SceneDriver.ButtonNamed(Login.loginPanel!, "Cancel Button"));
        MenuDriver.WaitForCheck(host);
        host.RunFrame();

        Assert.True(Login.emailInputField.GameObject.ActiveInHierarchy);
        Assert.Equal(LoginPanelController.SignInCaption, Login.submitCaption.Value);
        Assert.Equal("", Login.errorDisplayField!.Value);
        Assert.Same(Login.emailInputField.GameObject, MenuDriver.Focused);
        // Cancelling says nothing about whether the token is good, so the file stays for the next
        // start; only a rejection by the service deletes it.
        Assert.True(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
    }

    /// <summary>
    /// A missing object and an object without a Text both end in the exception, so a renamed line
    /// fails with a clear message instead of a null reference.
    /// </summary>
    private static Text SignedInAsLine => GameObject.Find("Signed In As")?.GetComponent<Text>()
        ?? throw new InvalidOperationException("The settings have no signed-in line.");

    /// <summary>An account made and signed out again, so the menu's sign-in finds it.</summary>
    private async Task SignUpOutsideTheMenu()
    {
        LocalDataServices.InitServices();
        await Account.NewClient().register(Email, Password);
        LocalDataServices.ClearAll();
    }

    /// <summary>
    /// Notes its object's name when that object is disabled, so a shared list ends up holding the
    /// order in which objects were hidden.
    /// </summary>
    private sealed class DisableOrder : Behaviour
    {
        /// <summary>
        /// Assigned right after AddComponent; while it is null, OnDisable records nothing.
        /// </summary>
        public List<string>? log;

        protected override void OnDisable() => log?.Add(GameObject.Name);
    }
}
