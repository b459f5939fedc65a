using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace OperatorConsole.Tests;

/// <summary>
/// Debian's chromium, headless, driven through Debian's chromedriver; both are found on the machine and nothing is
/// downloaded. Without them the test fails and names the packages to install.
/// </summary>
public sealed class Browser : IDisposable
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string DriverPath = "/usr/bin/chromedriver";

    private readonly string _profile;

    private Browser(ChromeDriver driver, string profile)
    {
        Driver = driver;
        _profile = profile;
    }

    public ChromeDriver Driver { get; }

    public static Browser Start()
    {
        if (!File.Exists(ChromiumPath) || !File.Exists(DriverPath))
        {
            Assert.Fail("The console tests drive Debian's chromium: install the packages 'chromium' and 'chromium-driver' (bash .ci/run does).");
        }

        var profile = Path.Combine(Path.GetTempPath(), "orbitrek-chromium-" + Guid.NewGuid().ToString("N"));
        var options = new ChromeOptions { BinaryLocation = ChromiumPath };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1366,900",
            "--no-first-run", "--disable-extensions", "--disable-background-networking", "--lang=en-US", $"--user-data-dir={profile}");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        driver.Manage().Timeouts().AsynchronousJavaScript = TimeSpan.FromSeconds(1);
        return new Browser(driver, profile);
    }

    public string Heading => Driver.FindElement(By.TagName("h1")).Text;

    public string Text => Driver.FindElement(By.TagName("body")).Text;

    public void Open(Uri address) => Driver.Navigate().GoToUrl(address);

    /// <summary>Waits until <paramref name="condition"/> holds on the page, checking after every change the driver reports.</summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(15));
        while (true)
        {
            try
            {
                if (condition())
                {
                    return;
                }
            }
            catch (WebDriverException)
            {
                // The page is being replaced; look again.
            }

            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Timed out waiting for {what}. The page reads:\n{Text}");
            }

            try
            {
                // The next frame of the page, not a sleep of ours; a navigation under way cuts it short.
                Driver.ExecuteAsyncScript("var done = arguments[arguments.length - 1]; requestAnimationFrame(() => done());");
            }
            catch (WebDriverException)
            {
            }
        }
    }

    /// <summary>Keeps a picture of the page when QUILLMARK_CONSOLE_SCREENSHOTS names a folder (the README's pictures are made so).</summary>
    public void Keep(string name)
    {
        var folder = Environment.GetEnvironmentVariable("QUILLMARK_CONSOLE_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        System.IO.Directory.CreateDirectory(folder);
        var height = Convert.ToInt32(Driver.ExecuteScript("return Math.min(1800, Math.max(900, document.documentElement.scrollHeight + 40));"), System.Globalization.CultureInfo.InvariantCulture);
        Driver.Manage().Window.Size = new System.Drawing.Size(1366, height);
        Driver.GetScreenshot().SaveAsFile(Path.Combine(folder, "console-" + name + ".png"));
        Driver.Manage().Window.Size = new System.Drawing.Size(1366, 900);
    }

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        try
        {
            System.IO.Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
