using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarvolen;

/// <summary>A user's profile as the account service knows it, with a short text form and a JSON text form.</summary>
public sealed class VRUser
{
    public Guid? Id { get; set; }

    public string? gcid { get; set; }

    public string? username { get; set; }

    public int traininglevel { get; set; }

    public string? firstname { get; set; }

    public string? lastname { get; set; }

    public string? sport { get; set; }

    public string? sportlevel { get; set; }

    public string? email { get; set; }

    public DateTime dateofbirth { get; set; } = DateTime.MinValue;

    public bool admin { get; set; }

    /// <summary>The identifier and the user name, "id:username"; an absent part is empty.</summary>
    public override string ToString() => IdText() + ":" + username;

    /// <summary>
    /// One flat JSON object, the properties in declaration order, every value a JSON string, no spaces. Each value is
    /// escaped as a JSON string, so a quotation mark or a backslash in a name still gives JSON.
    /// </summary>
    public string ToJSON()
    {
        var json = new StringBuilder("{");
        Pair(json, "Id", IdText());
        Pair(json, "gcid", gcid);
        Pair(json, "username", username);
        Pair(json, "traininglevel", traininglevel.ToString(CultureInfo.InvariantCulture));
        Pair(json, "firstname", firstname);
        Pair(json, "lastname", lastname);
        Pair(json, "sport", sport);
        Pair(json, "sportlevel", sportlevel);
        Pair(json, "email", email);
        Pair(json, "dateofbirth", dateofbirth.ToString("G", CultureInfo.CurrentCulture));
        Pair(json, "admin", admin ? "True" : "False");
        return json.Append('}').ToString();
    }

    private string IdText() => Id?.ToString("D") ?? "";

    private static void Pair(StringBuilder json, string name, string? value)
    {
        if (json.Length > 1)
        {
            json.Append(',');
        }

        // Relaxed: only what JSON itself needs is escaped (quotes, backslashes, control characters), so names in
        // any script stay readable.
        json.Append('"').Append(name).Append("\":\"")
            .Append(JsonEncodedText.Encode(value ?? "", JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString()).Append('"');
    }
}
