using Tessera;
using Tessera.Engine.Logging;
using Tessera.Engine.Platform;

var launch = LaunchArguments.Parse(args);
TesseraSettings settings;
string dataFolder;
try
{
    settings = TesseraSettings.Load(launch.Switches, AppContext.BaseDirectory);
    Log.AddSecret(settings.Storage.AccessKeySecret);
    dataFolder = Device.ResolveDataFolder(settings.Data.Folder);
    Log.Start(dataFolder);
    Device.Start(dataFolder);
}
catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException
                              or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Tessera cannot start: {Redaction.Apply(e.Message)}");
    return 1;
}

Log.Info($"Data folder: {dataFolder}");
if (launch.Link is not null)
    Log.Info($"Launch link: {launch.Link}");
Console.WriteLine($"Tessera keeps its data in {dataFolder}");
return 0;
