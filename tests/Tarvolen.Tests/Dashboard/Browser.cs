using System.Runtime.InteropServices;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Xunit.Abstractions;

namespace Tarvolen.Tests.Dashboard;

/// <summary>
/// The system's own chromium, headless, driven through its chromedriver: a browser of its own for each test, with a
/// fresh profile that is deleted afterwards, so tests running side by side (in this process or in another test
/// assembly) share nothing. Screenshots go to a folder of the test's own beside the test build, and their paths to
/// the test's output.
/// </summary>
internal sealed class Browser : IDisposable
{
    /// <summary>Where the chromium program is when it is not "chromium" on the PATH.</summary>
    public const string ChromiumVariable = "TARVOLEN_TEST_CHROMIUM";

    /// <summary>Where chromedriver is when it is not where Debian's chromium-driver puts it.</summary>
    public const string DriverVariable = "TARVOLEN_TEST_CHROMEDRIVER";

    public const int Width = 1280;
    public const int Height = 900;

    private const string DefaultDriver = "/usr/bin/chromedriver";

    private readonly ITestOutputHelper output;
    private readonly ChromeDriverService service;
    private int shots;

    private Browser(ITestOutputHelper output, string testName, string chromium, string driver)
    {
        this.output = output;
        ProfileFolder = Path.Combine(Path.GetTempPath(), "tarvolen-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ProfileFolder);
        ShotFolder = Path.Combine(AppContext.BaseDirectory, "browser-shots", testName);
        if (Directory.Exists(ShotFolder))
        {
            Directory.Delete(ShotFolder, recursive: true);
        }

        Directory.CreateDirectory(ShotFolder);

        // A driver path given outright: Selenium then never runs its own manager, which would go looking on the
        // network for a driver and a browser to download.
        service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driver)!, Path.GetFileName(driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = chromium, UnhandledPromptBehavior = UnhandledPromptBehavior.Ignore };
        options.AddArguments(
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", $"--window-size={Width},{Height}", $"--user-data-dir={ProfileFolder}");
        // Chromium's sandbox refuses to start under root (as in CI); for anyone else it stays on.
        if (RunsAsRoot)
        {
            options.AddArgument("--no-sandbox");
        }

        options.SetLoggingPreference(LogType.Browser, LogLevel.All);
        ChromeDriver? started = null;
        try
        {
            started = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
            Driver = started;
            ViewAsPhone(null);
        }
        catch
        {
            started?.Quit();
            service.Dispose();
            DeleteProfile();
            throw;
        }
    }

    public ChromeDriver Driver { get; }

    /// <summary>This browser's profile (--user-data-dir), deleted when it closes.</summary>
    public string ProfileFolder { get; }

    /// <summary>This test's screenshots, named NN-name.png in the order they were taken.</summary>
    public string ShotFolder { get; }

    public static bool RunsAsRoot => !OperatingSystem.IsWindows() && Posix.geteuid() == 0;

    /// <summary>
    /// Starts a browser for <paramref name="testName"/>. Without chromium or chromedriver the test is skipped with the
    /// reason, except in CI (CI=true), where it fails: there a missing install must not pass as a green run.
    /// </summary>
    public static Browser Start(ITestOutputHelper output, string testName)
    {
        var chromium = FindChromium();
        var driver = Environment.GetEnvironmentVariable(DriverVariable) is { Length: > 0 } given ? given : DefaultDriver;
        var missing = chromium is null
            ? $"No chromium: neither ${ChromiumVariable} nor \"chromium\" on the PATH (Debian: apt-get install chromium)."
            : !File.Exists(driver) ? $"No chromedriver at {driver} (Debian: apt-get install chromium-driver; or set ${DriverVariable})." : null;
        if (missing is not null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Fail($"{missing} In CI the browser tests must run.");
            }

            Skip.If(true, missing);
        }

        return new Browser(output, testName, chromium!, driver);
    }

    /// <summary>Opens <paramref name="address"/> and waits for the page to load.</summary>
    public void Open(Uri address) => Driver.Navigate().GoToUrl(address);

    /// <summary>Saves what the page shows as the next NN-<paramref name="name"/>.png and names the file in the test's output.</summary>
    public string Shot(string name)
    {
        var path = Path.Combine(ShotFolder, $"{++shots:00}-{name}.png");
        Driver.GetScreenshot().SaveAsFile(path);
        output.WriteLine($"screenshot: {path}");
        return path;
    }

    /// <summary>
    /// Lays the page out as a phone <paramref name="width"/> CSS pixels wide would, or with null as the desktop window
    /// of <see cref="Width"/> by <see cref="Height"/> again. A headless window keeps room for a frame it does not draw
    /// and cannot be made that narrow, so the page's own viewport is set instead.
    /// </summary>
    public void ViewAsPhone(int? width) => SetViewport(width ?? Width, width is null ? Height : 812, phone: width is not null);

    /// <summary>The console's messages since the last call (the browser keeps each only once).</summary>
    public IReadOnlyList<LogEntry> ConsoleMessages() => Driver.Manage().Logs.GetLog(LogType.Browser);

    /// <summary>The dialog (alert, confirm, prompt) the page has open, or null.</summary>
    public string? OpenDialog()
    {
        try
        {
            return Driver.SwitchTo().Alert().Text;
        }
        catch (NoAlertPresentException)
        {
            return null;
        }
    }

    /// <summary>The browser's cookies for the current page as a Cookie header, to send along with a request of the test's own.</summary>
    public string CookieHeader() => string.Join("; ", Driver.Manage().Cookies.AllCookies.Select(c => $"{c.Name}={c.Value}"));

    /// <summary>
    /// The first element that <paramref name="by"/> finds once the page shows it: a page that a click submitted may
    /// still be on its way.
    /// </summary>
    public IWebElement WaitFor(By by)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            if (Driver.FindElements(by) is [var found, ..])
            {
                return found;
            }

            if (DateTime.UtcNow > limit)
            {
                throw new NoSuchElementException($"The page {Driver.Url} shows no {by} after 20 s:\n{Driver.FindElement(By.TagName("body")).Text}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Clicks what leads to another page and waits until the page it was on is gone, so that a later wait cannot find
    /// its element on the old page while the new one is still on its way.
    /// </summary>
    public void ClickThrough(IWebElement element)
    {
        var page = Driver.FindElement(By.TagName("html"));
        element.Click();
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (IsAttached(page))
        {
            if (DateTime.UtcNow > limit)
            {
                throw new WebDriverTimeoutException($"The page {Driver.Url} was still shown 20 s after the click.");
            }
            Thread.Sleep(20);
        }
    }

    private static bool IsAttached(IWebElement element)
    {
        try
        {
            _ = element.Enabled;
            return true;
        }
        catch (StaleElementReferenceException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            Driver.Quit();
        }
        finally
        {
            Driver.Dispose();
            service.Dispose();
            DeleteProfile();
        }
    }

    private void SetViewport(int width, int height, bool phone) =>
        Driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new()
        {
            ["width"] = width,
            ["height"] = height,
            ["deviceScaleFactor"] = 1,
            ["mobile"] = phone,
        });

    private void DeleteProfile()
    {
        // Chromium may still be writing to its profile for a moment after it has closed.
        for (var attempt = 0; attempt < 10 && Directory.Exists(ProfileFolder); attempt++)
        {
            try
            {
                Directory.Delete(ProfileFolder, recursive: true);
            }
            catch (IOException)
            {
                Thread.Sleep(100);
            }
        }
    }

    private static string? FindChromium()
    {
        if (Environment.GetEnvironmentVariable(ChromiumVariable) is { Length: > 0 } given)
        {
            return File.Exists(given) ? given : null;
        }

        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "chromium"))
            .FirstOrDefault(File.Exists);
    }

    private static class Posix
    {
        [DllImport("libc")]
        public static extern uint geteuid();
    }
}
