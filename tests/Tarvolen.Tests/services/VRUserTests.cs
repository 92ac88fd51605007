/*
 * Pins the text forms of VRUser: ToString as id, colon and name, and ToJSON as an object with a
 * fixed key order in which each value is a string. Most checks parse the JSON again with
 * JsonDocument, so they test what a reader would get.
 */
using System.Globalization;
using System.Text.Json;

namespace Tarvolen.Tests.Services;

public class VRUserTests
{
    [Fact]
    public void A_new_user_writes_a_bare_colon_and_defaults_in_the_fixed_order()
    {
        var user = new VRUser { username = "ann" };

        // An unset Id is written as empty text, not as a row of zeros, and an unset name adds
        // nothing after the colon.
        Assert.Equal(":", new VRUser().ToString());
        var json = user.ToJSON();
        Assert.StartsWith("{\"Id\":\"\",\"gcid\":\"\",\"username\":\"ann\",\"traininglevel\":\"0\",", json);
        Assert.EndsWith("\"admin\":\"False\"}", json);
        // The default birth date is written in the current culture and may contain spaces itself,
        // so it is cut out before the check for spaces.
        Assert.DoesNotContain(" ", json.Replace(DateTime.MinValue.ToString("G", CultureInfo.CurrentCulture), "", StringComparison.Ordinal), StringComparison.Ordinal);
        using var parsed = JsonDocument.Parse(json);
        Assert.Equal(
            ["Id", "gcid", "username", "traininglevel", "firstname", "lastname", "sport", "sportlevel", "email", "dateofbirth", "admin"],
            parsed.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.All(parsed.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
    }

    [Fact]
    public void The_id_is_written_in_its_lowercase_hyphenated_form()
    {
        // The Guid is given in capitals to show that the output does not follow the input's case.
        var user = new VRUser { Id = Guid.Parse("0A1B2C3D-4E5F-6071-8293-A4B5C6D7E8F9"), username = "bo", traininglevel = -3, admin = true };

        Assert.Equal("0a1b2c3d-4e5f-6071-8293-a4b5c6d7e8f9:bo", user.ToString());
        using var parsed = JsonDocument.Parse(user.ToJSON());
        Assert.Equal("0a1b2c3d-4e5f-6071-8293-a4b5c6d7e8f9", parsed.RootElement.GetProperty("Id").GetString());
        Assert.Equal("-3", parsed.RootElement.GetProperty("traininglevel").GetString());
        Assert.Equal("True", parsed.RootElement.GetProperty("admin").GetString());
    }

    // A value taken as it stands would end the string early and give text that is not JSON.
    [Theory]
    [InlineData("an\"n")]
    [InlineData("back\\slash")]
    [InlineData("line\nbreak\ttab")]
    [InlineData("Zoë 李")]
    public void Names_with_quotes_and_control_characters_still_give_json_that_reads_back_the_same(string name)
    {
        // Two fields carry the name, so escaping in only one of them would fail the test.
        var user = new VRUser { username = name, lastname = name };

        using var parsed = JsonDocument.Parse(user.ToJSON());

        Assert.Equal(name, parsed.RootElement.GetProperty("username").GetString());
        Assert.Equal(name, parsed.RootElement.GetProperty("lastname").GetString());
    }
}
