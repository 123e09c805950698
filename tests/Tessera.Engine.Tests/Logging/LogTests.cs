/*
 * Checks that the engine log masks secrets in its outputs, rolls its file by size and lets two
 * logs share a folder. Each test gets its own temporary folder, because xUnit constructs the class
 * anew per case and disposes it afterwards. The masking rules are tested twice, through a whole
 * EngineLog and directly on Redaction.Apply.
 */
using System.Text;
using Tessera.Engine.Logging;

namespace Tessera.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-log-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using statements have already closed the
    /// logs, so no open file hinders the deletion.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Secrets_reach_neither_the_console_nor_the_file()
    {
        // registered values are masked wherever they stand; the others by the field they sit in
        var registeredToken = "tk-" + Guid.NewGuid().ToString("N");
        // Mixes Chinese and ASCII, so a masker that handles just ASCII values would let part of it
        // through.
        var registeredPassword = "密码Pa55-" + Guid.NewGuid().ToString("N")[..6];
        var storageSecret = "ss-" + Guid.NewGuid().ToString("N");
        // Secrets are registered on the static Log, yet the separately built EngineLog below has
        // to mask them as well.
        Log.AddSecret(registeredToken);
        Log.AddSecret(registeredPassword);
        Log.AddSecret(storageSecret);
        // These are never registered, so only the field around each one gives it away: in order a
        // JSON token, a header, two link parameters, a form field and a JSON Pin.
        string[] unregistered = ["answerTokenA1", "headerValueB2", "linkTokenC3", "roomTokenD4", "formPinE5", "jsonPinF6"];

        var console = new StringWriter();
        // The block closes the log before its file is read back.
        using (var log = new EngineLog(console, _folder))
        {
            log.Write(LogLevel.Info, "当前URL：http://127.0.0.1/app3dv1/Auth/tk 令牌 " + registeredToken);
            log.Write(LogLevel.Info, $"当前请求是:登录  传输成功,返回消息为：{{\"isSuccess\":1,\"data\":{{\"user_list\":[{{\"token\":\"{unregistered[0]}\",\"head\":\"h.jpg\"}}]}}}}");
            log.Write(LogLevel.Warning, $"request headers: Authorization: {unregistered[1]}");
            log.Write(LogLevel.Info, $"Launch link: qmv3d://?op=login&token={unregistered[2]}");
            log.Write(LogLevel.Info, $"深度链接 qmv3d://?op=openscene&id=1024&userToken={unregistered[3]} 收到");
            log.Write(LogLevel.Info, $"form mobile=13800138000&password={unregistered[4]}");
            log.Write(LogLevel.Error, $"Login.json {{\"User\":\"13800138000\",\"Pin\":\"{unregistered[5]}\"}} 密码 {registeredPassword}");
            log.Write(LogLevel.Error, $"upload failed with secret {storageSecret}");
        }
        var file = File.ReadAllText(Path.Combine(_folder, EngineLog.FileName), Encoding.UTF8);

        // Console and file go through the same checks, so masking one output alone would fail.
        foreach (var output in new[] { console.ToString(), file })
        {
            foreach (var secret in unregistered.Append(registeredToken).Append(registeredPassword).Append(storageSecret))
                Assert.DoesNotContain(secret, output, StringComparison.Ordinal);
            // what is not secret stays readable, Chinese included
            Assert.Contains("当前请求是:登录  传输成功,返回消息为：", output);
            Assert.Contains("\"head\":\"h.jpg\"", output);
            Assert.Contains("深度链接 qmv3d://?op=openscene&id=1024&userToken=*** 收到", output);
            Assert.Contains("mobile=13800138000&password=***", output);
            Assert.Contains("\"User\":\"13800138000\"", output);
            Assert.Contains("Authorization: ***", output);
            Assert.Contains("qmv3d://?op=login&token=***", output);
        }
    }

    /// <summary>
    /// Shows where a secret value ends. A query value stops at &amp; and a plain one at a space or
    /// a full-width comma, a JSON string runs to its closing quote past an escaped one, and an
    /// authorization value takes the rest of the line. Field names count without regard to case,
    /// and access_token counts too, but pinned, shipping and tokens do not.
    /// </summary>
    [Theory]
    [InlineData("当前URL：http://shop.example/app3dv1/Auth/login", "当前URL：http://shop.example/app3dv1/Auth/login")]
    [InlineData("当前请求是:获取场景  当前error信息是：HTTP/1.1 500", "当前请求是:获取场景  当前error信息是：HTTP/1.1 500")]
    [InlineData("token=abc，下一步", "token=***，下一步")]
    [InlineData("?access_token=abc&page=2", "?access_token=***&page=2")]
    [InlineData("authorization=Bearer abc def", "authorization=***")]
    [InlineData("{\"token\" : \"a\\\"b\", \"x\":1}", "{\"token\" : \"***\", \"x\":1}")]
    [InlineData("PIN: 1234 next", "PIN: *** next")]
    [InlineData("qmvapp://index?op=login", "qmvapp://index?op=login")]
    [InlineData("shipping=3 pinned=yes tokens=2", "shipping=3 pinned=yes tokens=2")]
    public void Redaction_masks_only_secret_fields(string line, string expected) =>
        Assert.Equal(expected, Redaction.Apply(line));

    [Fact]
    public void The_file_rolls_at_its_size_limit_and_keeps_a_few()
    {
        const int maxBytes = 400;
        // The limit is in bytes, not characters: 第 and 行 take 3 bytes each in UTF-8, so counting
        // characters would let a file grow past 400.
        using (var log = new EngineLog(console: null, _folder, maxBytes, keptFiles: 2))
            for (var i = 0; i < 40; i++)
                log.Write(LogLevel.Info, $"第{i}行 line {i}");

        var names = Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)).Order().ToArray();
        // keptFiles counts the rolled files beside the current one, so 2 leaves three files, and
        // older lines are dropped.
        Assert.Equal(["tessera.1.log", "tessera.2.log", "tessera.log"], names);
        // The lower bound of 1 rules out an empty file left by a roll, and the upper one means a
        // roll comes before the line that would pass the limit.
        foreach (var name in names)
            Assert.InRange(new FileInfo(Path.Combine(_folder, name)).Length, 1, maxBytes);
        var current = File.ReadAllLines(Path.Combine(_folder, "tessera.log"), Encoding.UTF8);
        // The file numbered 1 is the one rolled last, so its final line comes right before the
        // first line of the current file.
        var previous = File.ReadAllLines(Path.Combine(_folder, "tessera.1.log"), Encoding.UTF8);
        Assert.EndsWith("第39行 line 39", current[^1]);
        // nothing is lost across a roll: the lines continue from one file into the next
        var last = int.Parse(previous[^1].Split(' ')[^1]);
        Assert.EndsWith($"line {last + 1}", current[0]);
    }

    [Fact]
    public void A_second_start_logs_into_the_same_file_beside_the_first()
    {
        using var first = new EngineLog(console: null, _folder);
        // Opened while the first is still in use: it must neither fail nor roll or empty the file
        // the first one writes to.
        using var second = new EngineLog(console: null, _folder);

        first.Write(LogLevel.Info, "第一个实例");
        second.Write(LogLevel.Info, "second instance");

        // Both logs are still open here, so a line has to be in the file as soon as Write returns,
        // and neither log may shut out a reader.
        var lines = File.ReadAllText(Path.Combine(_folder, EngineLog.FileName), Encoding.UTF8);
        Assert.Contains("第一个实例", lines);
        Assert.Contains("second instance", lines);
    }
}
