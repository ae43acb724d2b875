using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Services;

/// <summary>
/// The keys that sign the console's cookies and forms, kept in the services' own database: every
/// server process on one database accepts the same sign-in, and a restart keeps operators signed in.
/// </summary>
internal sealed class ConsoleKeyStore(SqlDatabase db) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT xml FROM console_keys ORDER BY name;";
        using var reader = command.ExecuteReader();
        var list = new List<XElement>();
        while (reader.Read())
            list.Add(XElement.Parse(reader.GetString(0)));
        return list;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        // A key is written once; two processes making one at the same moment both keep theirs.
        command.CommandText = "INSERT INTO console_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING;";
        command.With("@name", friendlyName).With("@xml", element.ToString(SaveOptions.DisableFormatting));
        command.ExecuteNonQuery();
    }
}
