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
    public const string WorkingCaption = "Signing in\u2026";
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

    /// <summary>What lies below the create-account rows moves down by their height while they show; the card grows with it.</summary>
    public RectTransform? lowerBlock;
    public RectTransform? card;
    public float createRowsHeight;

    public ApiService? apiService;

    /// <summary>Whether the panel creates an account instead of signing in.</summary>
    public bool creatingAccount;

    private GameContext? game;
    private int attemptsRunning;
    private float shownShift;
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
        if (kept)
        {
            // A kept token is being tried: the panel says so instead of asking for what it may not need.
            attemptsRunning++;
            ShowMode();
        }

        try
        {
            await SignIn.Service.WhenAvailableAsync();
            apiService = SignIn.NewClient();
            await CheckAuthentication();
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
                ShowMode();
            }
        }
    }

    /// <summary>The sign-in button (and Enter in a field): clears the last message and starts an attempt.</summary>
    public void Submit()
    {
        SetError("");
        if (creatingAccount)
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
        await RunAttempt(api => api.login(email, password), email);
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

        await RunAttempt(api => api.register(email, password), email);
    }

    private async Task RunAttempt(Func<ApiService, Task> attempt, string email)
    {
        attemptsRunning++;
        ShowMode();
        // Each press gets its own attempt, but after the one before it: two at once would renew the same token, and
        // the service, which hands out a new token at each renewal, would turn the slower one away and sign it out.
        var before = lastAttempt;
        var done = new TaskCompletionSource();
        lastAttempt = done.Task;
        try
        {
            await before;
            await SignIn.Service.WhenAvailableAsync();
            var api = apiService ??= SignIn.NewClient();
            await attempt(api);
            SignIn.Outbox.SignedIn(email);
            SignIn.KeepAfterQuit = keepLoginToggle?.IsOn ?? true;
            await CheckAuthentication();
            ResetPanelState();
            if (IsAuthenticated())
            {
                passwordInputField?.SetTextWithoutNotify("");
                confirmPasswordInputField?.SetTextWithoutNotify("");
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

    /// <summary>
    /// The sign-in check: without a token the login panel shows; with one, the token is renewed and the tables and
    /// the progress record fetched. A rejected token signs out; any other failure of the renewal is raised and leaves
    /// the menu as it was.
    /// </summary>
    public async Task CheckAuthentication()
    {
        if (!IsAuthenticated())
        {
            ResetPanelState();
            return;
        }

        var api = apiService ?? throw new InvalidOperationException("The sign-in check cannot run: there is no service client.");
        if (!await SignInFlow.RenewAndFetchAsync(api, Game))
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

    /// <summary>The link under the panel: between signing in and creating an account.</summary>
    public void SwitchMode()
    {
        creatingAccount = !creatingAccount;
        SetError("");
        ShowMode();
        FocusFirstField();
    }

    private void ShowMode()
    {
        createAccountRows?.SetActive(creatingAccount);
        var shift = creatingAccount ? createRowsHeight : 0;
        if (lowerBlock is not null && card is not null && shift != shownShift)
        {
            lowerBlock.AnchoredPosition += new System.Numerics.Vector2(0, shift - shownShift);
            card.SizeDelta += new System.Numerics.Vector2(0, shift - shownShift);
            shownShift = shift;
        }

        if (titleText is not null)
        {
            titleText.Value = creatingAccount ? "Create your account" : "Sign in to Tarvolen";
        }

        if (submitCaption is not null)
        {
            submitCaption.Value = attemptsRunning > 0 ? WorkingCaption : creatingAccount ? CreateAccountCaption : SignInCaption;
        }

        if (switchModeCaption is not null)
        {
            switchModeCaption.Value = creatingAccount ? "I have an account" : "Create an account";
        }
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
    }
}
