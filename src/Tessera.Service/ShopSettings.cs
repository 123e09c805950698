namespace Tessera.Service;

/// <summary>
/// Where the standalone service and its administration commands read their settings: appsettings.json
/// beside the program, then TESSERA_ environment variables, then "--Shop:Key=value" arguments.
/// </summary>
public static class ShopSettings
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static IConfiguration Read(IEnumerable<string> settingArguments) =>
        new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("TESSERA_")
            .AddCommandLine([.. settingArguments])
            .Build();

    public static ShopServiceOptions Options(IConfiguration configuration)
    {
        var options = new ShopServiceOptions
        {
            DataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tessera-shop"),
            Urls = DefaultUrls,
        };
        configuration.GetSection("Shop").Bind(options);
        options.Urls = configuration["urls"] ?? options.Urls;
        return options;
    }

    /// <summary>
    /// Splits the arguments into settings ("--urls …", "--Shop:Key=value" or "--Shop:Key value") and
    /// the rest, which names an administration command when there is any.
    /// </summary>
    public static (List<string> Settings, List<string> Command) Split(IReadOnlyList<string> args)
    {
        var settings = new List<string>();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg.Split('=', 2)[0];
            bool setting = name.StartsWith("--", StringComparison.Ordinal)
                           && (name.Contains(':') || name.Equals("--urls", StringComparison.OrdinalIgnoreCase));
            if (!setting)
            {
                rest.Add(arg);
                continue;
            }
            settings.Add(arg);
            if (!arg.Contains('=') && i + 1 < args.Count) settings.Add(args[++i]);
        }
        return (settings, rest);
    }
}
