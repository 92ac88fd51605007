using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The start menu's sign-in: decides at creation whether a kept token still signs the player in, signs in (or
/// creates an account) with an e-mail address and a password, and signs out. Being signed in is the user store
/// holding a token; the panel only shows it.
/// </summary>
public class LoginPanelController : Behaviour
{
    public const string SignInCaption = "Sign in";
    public const string CreateAccountCaption = "Create account";
    public const string SetPasswordCaption = "Set new password";
    public const string WorkingCaption = "Signing in\u2026";
    public const string CreatingCaption = "Creating your account\u2026";
    public const string SettingPasswordCaption = "Setting the new password\u2026";
    public const string EmailsDifferMessage = "The two e-mail addresses are not the same; type the account's address again.";
    public const string PasswordsDifferMessage = "The two passwords are not the same; type the password again in both fields.";
    public const string AccountRules = "Use your e-mail address and a password of at least 8 characters.";

    // Scene references, set by the scene.
    public InputField? emailInputField;
    public InputField? passwordInputField;
    public Toggle? keepLoginToggle;
    public Text? errorDisplayField;
    public GameObject? loginPanel;
    public List<GameObject> enabled_on_auth = [];

    /// <summary>The second password field and the rules line, shown only while an account is being created.</summary>
    public InputField? confirmPasswordInputField;
    public GameObject? createAccountRows;
    public Text? titleText;
    public Text? submitCaption;
    public Text? switchModeCaption;

    /// <summary>The account's address typed a second time, asked for before a new password is set on this computer.</summary>
    public InputField? emailAgainInputField;
    public GameObject? emailAgainRow;
    public Text? passwordCaption;
    public Text? confirmCaption;
    public Text? showPasswordCaption;
    public GameObject? forgotPasswordButton;
    public GameObject? optionsRow;
    public GameObject? errorRow;
    public GameObject? switchModeButton;
    public GameObject? cancelButton;

    /// <summary>
    /// The card's rows top to bottom; those shown are stacked from <see cref="rowsTop"/>, each as tall as its rect, and
    /// the card is as tall as what shows, so no row leaves a gap where a hidden one would be.
    /// </summary>
    public List<RectTransform> rows = [];
    /// <summary>The rows of the form itself, hidden while a kept sign-in is tried.</summary>
    public List<GameObject> formRows = [];
    public float rowsTop;
    public float cardBottom;
    public RectTransform? card;

    public ApiService? apiService;

    /// <summary>Whether the panel creates an account instead of signing in.</summary>
    public bool creatingAccount;

    /// <summary>Whether the panel sets a new password (the service runs on this computer) instead of signing in.</summary>
    public bool settingPassword;

    private GameContext? game;
    private int attemptsRunning;
    private string workingCaption = WorkingCaption;
    private bool checkingKept;
    private CancellationTokenSource? cancel;
    private Task lastAttempt = Task.CompletedTask;

    /// <summary>The first check, started at creation; done once it has settled the panel.</summary>
    public Task? Creation { get; private set; }

    protected override void Awake()
    {
        Creation = CreateAsync();
        Creation.Forget("LoginPanelController creation");
    }

    protected override void Start()
    {
        ShowMode();
        FocusFirstField();
    }

    // The game this panel belongs to, and its sign-in.
    private GameContext Game => game ??= GameContext.Current;

    private SignIn SignIn => Game.SignIn;

    private async Task CreateAsync()
    {
        SignIn.Stores.InitServices();
        var kept = IsAuthenticated();
        var stop = cancel ??= new CancellationTokenSource();
        if (kept)
        {
            // A kept token is being tried: the card shows only that it is working, never the form it may not need.
            attemptsRunning++;
            checkingKept = true;
            workingCaption = WorkingCaption;
            ShowMode();
        }

        try
        {
            await SignIn.Service.WhenAvailableAsync().WaitAsync(stop.Token);
            apiService = SignIn.NewClient();
            await CheckAuthentication(stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The player stopped the kept sign-in: the form asks, the token stays for a later start.
            Log.Info("LoginPanelController: the kept sign-in was cancelled; the form shows");
            apiService ??= SignIn.Service.BaseAddress is null ? null : SignIn.NewClient();
            ShowForm();
        }
        catch (Exception e)
        {
            // The menu stays as the scene set it up, with the sign-in panel; the player reads why the kept sign-in did
            // not go through and can sign in again by hand.
            Log.Warning($"LoginPanelController: the sign-in check failed: {e.Message}");
            apiService ??= SignIn.Service.BaseAddress is null ? null : SignIn.NewClient();
            SetError(SignInFlow.Describe(e, SignIn.Service));
        }
        finally
        {
            if (kept)
            {
                attemptsRunning--;
                checkingKept = false;
                ShowMode();
            }
        }
    }

    /// <summary>The sign-in button (and Enter in a field): clears the last message and starts an attempt.</summary>
    public void Submit()
    {
        SetError("");
        if (settingPassword)
        {
            AsyncSetPassword().Forget("LoginPanelController.AsyncSetPassword");
        }
        else if (creatingAccount)
        {
            AsyncCreateAccount().Forget("LoginPanelController.AsyncCreateAccount");
        }
        else
        {
            AsyncSubmit().Forget("LoginPanelController.AsyncSubmit");
        }
    }

    /// <summary>Signs in with the typed e-mail address and password, exactly as typed (the service judges them).</summary>
    public async Task AsyncSubmit()
    {
        var email = emailInputField?.Text ?? "";
        var password = passwordInputField?.Text ?? "";
        await RunAttempt((api, stop) => api.login(email, password, stop), email, WorkingCaption);
    }

    /// <summary>Creates an account with the typed address and password, then signs in with it.</summary>
    public async Task AsyncCreateAccount()
    {
        var email = emailInputField?.Text ?? "";
        var password = passwordInputField?.Text ?? "";
        if (confirmPasswordInputField is not null && confirmPasswordInputField.Text != password)
        {
            SetError(PasswordsDifferMessage);
            return;
        }

        await RunAttempt((api, stop) => api.register(email, password, stop), email, CreatingCaption);
    }

    /// <summary>
    /// Sets a new password through the service on this computer, once the address is typed twice alike and the new
    /// password twice alike, then signs in with it. The service ends the account's sessions on every device.
    /// </summary>
    public async Task AsyncSetPassword()
    {
        var email = emailInputField?.Text ?? "";
        var password = passwordInputField?.Text ?? "";
        if (SignIn.SetPasswordHere is not { } setHere)
        {
            SetError(AskOperatorLine(SignIn.Service));
            return;
        }

        if (EmailAddressKey(emailAgainInputField?.Text ?? "") != EmailAddressKey(email))
        {
            SetError(EmailsDifferMessage);
            return;
        }

        if (confirmPasswordInputField is not null && confirmPasswordInputField.Text != password)
        {
            SetError(PasswordsDifferMessage);
            return;
        }

        await RunAttempt(async (api, stop) =>
        {
            if (await setHere(email, password).WaitAsync(stop) is { } problem)
            {
                throw new SignInException(problem);
            }

            Log.Info("LoginPanelController.AsyncSetPassword: a new password is set; the account's sessions have ended");
            await api.login(email, password, stop);
        }, email, SettingPasswordCaption);
        if (IsAuthenticated())
        {
            emailAgainInputField?.SetTextWithoutNotify("");
            settingPassword = false;
            ShowMode();
        }
    }

    /// <summary>What a player reads who has forgotten the password of an account on a service elsewhere.</summary>
    public static string AskOperatorLine(ServiceSettings service)
    {
        var host = Uri.TryCreate(service.BaseAddress, UriKind.Absolute, out var address) ? address.Host : "the account service";
        return $"Ask the operator of {host} to set a new password.";
    }

    /// <summary>
    /// "Forgot password?": with the service on this computer the panel asks for the address again and a new password;
    /// with a service elsewhere it says who can set one.
    /// </summary>
    public void ForgotPassword()
    {
        if (SignIn.SetPasswordHere is null)
        {
            SetError(AskOperatorLine(SignIn.Service));
            return;
        }

        settingPassword = true;
        creatingAccount = false;
        SetError("");
        passwordInputField?.SetTextWithoutNotify("");
        ShowMode();
        FocusFirstField();
    }

    /// <summary>The eye beside the password: shows what was typed, or masks it again.</summary>
    public void ToggleShowPassword()
    {
        var shown = !(passwordInputField?.Revealed ?? false);
        passwordInputField?.Revealed = shown;
        confirmPasswordInputField?.Revealed = shown;
        ShowMode();
    }

    /// <summary>Stops the attempt or the kept sign-in that is running; the form comes back with what was typed.</summary>
    public void Cancel()
    {
        if (cancel is { } running)
        {
            Log.Info("LoginPanelController.Cancel");
            cancel = null;
            running.Cancel();
        }
    }

    private async Task RunAttempt(Func<ApiService, CancellationToken, Task> attempt, string email, string caption)
    {
        attemptsRunning++;
        workingCaption = caption;
        // Attempts running side by side stop together: Cancel means the form, not one of two presses.
        var stop = cancel ??= new CancellationTokenSource();
        ShowMode();
        // Each press gets its own attempt, but after the one before it: two at once would renew the same token, and
        // the service, which hands out a new token at each renewal, would turn the slower one away and sign it out.
        var before = lastAttempt;
        var done = new TaskCompletionSource();
        lastAttempt = done.Task;
        try
        {
            await before;
            await SignIn.Service.WhenAvailableAsync().WaitAsync(stop.Token);
            var api = apiService ??= SignIn.NewClient();
            await attempt(api, stop.Token);
            stop.Token.ThrowIfCancellationRequested();
            SignIn.Outbox.SignedIn(email);
            SignIn.NoteEmail(email);
            SignIn.KeepAfterQuit = keepLoginToggle?.IsOn ?? true;
            await CheckAuthentication(stop.Token);
            ResetPanelState();
            if (IsAuthenticated())
            {
                passwordInputField?.SetTextWithoutNotify("");
                confirmPasswordInputField?.SetTextWithoutNotify("");
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopped by the player: whatever the attempt had stored goes, and the form shows as it was typed.
            Log.Info("LoginPanelController: the attempt was cancelled");
            if (IsAuthenticated())
            {
                Logout();
            }
        }
        catch (Exception e)
        {
            SetError(SignInFlow.Describe(e, SignIn.Service));
        }
        finally
        {
            attemptsRunning--;
            ShowMode();
            done.SetResult();
        }
    }

    private static string EmailAddressKey(string address) => address.Trim().ToLowerInvariant();

    /// <summary>
    /// The sign-in check: without a token the login panel shows; with one, the token is renewed and the tables and
    /// the progress record fetched. A rejected token signs out; any other failure of the renewal is raised and leaves
    /// the menu as it was.
    /// </summary>
    public async Task CheckAuthentication(CancellationToken cancellationToken = default)
    {
        if (!IsAuthenticated())
        {
            ResetPanelState();
            return;
        }

        var api = apiService ?? throw new InvalidOperationException("The sign-in check cannot run: there is no service client.");
        if (!await SignInFlow.RenewAndFetchAsync(api, Game, cancellationToken))
        {
            Logout();
            ResetPanelState();
            return;
        }

        ResetPanelState();
        SignIn.Outbox.SendPendingAsync(api).Forget("GameRecordOutbox.SendPendingAsync");
    }

    public bool IsAuthenticated()
    {
        var held = SignIn.Stores.UserAuthDataService?.Data?.token is not null;
        Log.Info($"token: {(held ? "a user token is held" : "no user token")}");
        return held;
    }

    public void ResetPanelState()
    {
        var signedIn = IsAuthenticated();
        Log.Info($"LoginPanelController.ResetPanelState: {(signedIn ? "signed in; the menu shows" : "signed out; the login panel shows")}");
        loginPanel?.SetActive(!signedIn);
        activate_auth_depandant_objects(signedIn);
        if (!signedIn)
        {
            FocusFirstField();
        }
    }

    public void activate_auth_depandant_objects(bool auth)
    {
        foreach (var obj in enabled_on_auth)
        {
            obj.SetActive(auth);
        }
    }

    /// <summary>Signs out: the token files go, the stores start empty, the login panel shows.</summary>
    public void Logout()
    {
        Log.Info("LoginPanelController.Logout: signed out; the login panel shows");
        SignIn.Stores.ClearAll();
        SignIn.ForgetEmail();
        SignIn.Outbox.SignedOut();
        loginPanel?.SetActive(true);
        activate_auth_depandant_objects(false);
        FocusFirstField();
    }

    /// <summary>
    /// Ends the account's sessions on every device, then signs out here. Signing out here happens whatever the
    /// service says; the error line tells the player when the other devices could not be signed out.
    /// </summary>
    public async Task LogoutEverywhere()
    {
        string? problem = null;
        try
        {
            await SignIn.Service.WhenAvailableAsync();
            await (apiService ??= SignIn.NewClient()).SignOutEverywhere();
            Log.Info("LoginPanelController.LogoutEverywhere: every session of the account has ended");
        }
        catch (AuthenticationFailureException)
        {
            // The token had already ended: there is nothing left to end with it.
        }
        catch (Exception e)
        {
            problem = "Signed out on this computer only: " + SignInFlow.Describe(e, SignIn.Service);
        }

        Logout();
        if (problem is not null)
        {
            SetError(problem);
        }
    }

    /// <summary>The button under the panel: between signing in and creating an account, or back from a new password.</summary>
    public void SwitchMode()
    {
        creatingAccount = !settingPassword && !creatingAccount;
        settingPassword = false;
        SetError("");
        ShowMode();
        FocusFirstField();
    }

    /// <summary>Whether <paramref name="caption"/> is what the button says while the panel is working.</summary>
    public static bool IsWorkingCaption(string caption) =>
        caption is WorkingCaption or CreatingCaption or SettingPasswordCaption;

    /// <summary>Whether the panel is working on an attempt or on the kept sign-in.</summary>
    public bool IsWorking => attemptsRunning > 0;

    /// <summary>The panel's rows as the current mode and state want them, stacked, and the card fitted to them.</summary>
    private void ShowMode()
    {
        var working = attemptsRunning > 0;
        foreach (var row in formRows)
        {
            row.SetActive(!checkingKept);
        }

        emailAgainRow?.SetActive(!checkingKept && settingPassword);
        createAccountRows?.SetActive(!checkingKept && (creatingAccount || settingPassword));
        var forgotShown = !creatingAccount && !settingPassword;
        forgotPasswordButton?.SetActive(forgotShown);
        if (switchModeButton?.GetComponent<RectTransform>() is { } switchRect && forgotPasswordButton?.GetComponent<RectTransform>() is { } forgotRect)
        {
            // Alone on its row, the button takes the row's width.
            var width = forgotShown ? forgotRect.SizeDelta.X : forgotRect.AnchoredPosition.X + forgotRect.SizeDelta.X;
            switchRect.SizeDelta = new System.Numerics.Vector2(width, switchRect.SizeDelta.Y);
        }

        errorRow?.SetActive(!checkingKept && errorDisplayField is { Value.Length: > 0 });
        switchModeButton?.SetActive(!working);
        cancelButton?.SetActive(working);
        Stack();

        if (titleText is not null)
        {
            titleText.Value = settingPassword ? "Set a new password" : creatingAccount ? "Create your account" : "Sign in to Tarvolen";
        }

        if (passwordCaption is not null)
        {
            passwordCaption.Value = settingPassword ? "New password" : "Password";
        }

        if (confirmCaption is not null)
        {
            confirmCaption.Value = settingPassword ? "New password again" : "Password again";
        }

        if (showPasswordCaption is not null)
        {
            showPasswordCaption.Value = passwordInputField is { Revealed: true } ? "Hide" : "Show";
        }

        if (submitCaption is not null)
        {
            submitCaption.Value = working ? workingCaption : settingPassword ? SetPasswordCaption : creatingAccount ? CreateAccountCaption : SignInCaption;
        }

        if (switchModeCaption is not null)
        {
            switchModeCaption.Value = settingPassword ? "Back to sign-in" : creatingAccount ? "I have an account" : "Create an account";
        }
    }

    private void Stack()
    {
        var y = rowsTop;
        foreach (var row in rows)
        {
            if (row.GameObject.ActiveSelf)
            {
                row.AnchoredPosition = new System.Numerics.Vector2(row.AnchoredPosition.X, y);
                y += row.SizeDelta.Y;
            }
        }

        if (card is not null)
        {
            card.SizeDelta = new System.Numerics.Vector2(card.SizeDelta.X, y + cardBottom);
        }
    }

    /// <summary>The form, whatever the stores hold: after a kept sign-in was stopped.</summary>
    private void ShowForm()
    {
        loginPanel?.SetActive(true);
        activate_auth_depandant_objects(false);
        checkingKept = false;
        ShowMode();
        FocusFirstField();
    }

    private void FocusFirstField()
    {
        if (loginPanel is { ActiveInHierarchy: true } && emailInputField is not null && EventSystem.Current is { } events)
        {
            events.SetSelectedGameObject(emailInputField.GameObject);
        }
    }

    private void SetError(string message)
    {
        if (errorDisplayField is not null)
        {
            errorDisplayField.Value = message;
        }

        ShowMode();
    }
}
