/*
 * Cuts the path out of the hook message with a regex and looks it up under the repository root; a
 * message that stops matching gives an empty group and fails File.Exists.
 */
using System.Text.RegularExpressions;
using Orvane.Helper;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

public class HotUpdateLoadedHelperTests
{
    [Fact]
    public void The_hook_message_names_a_file_that_exists_and_holds_the_hook()
    {
        var named = Regex.Match(HotUpdateLoadedHelper.Message, "需要自行修改(.+?)文件的Init方法").Groups[1].Value;
        var path = Path.Combine(RepoPaths.Root, named);
        Assert.True(File.Exists(path), $"the message names \"{named}\", which is not a file of the repository");
        Assert.Contains("public static void Init(", File.ReadAllText(path));
    }
}
