using System.Data.Common;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// Keeps the data-protection key ring (which signs and encrypts console cookies and antiforgery tokens)
/// in the tracker's database, so every node reads the same keys and a session outlives a restart.
/// </summary>
internal sealed class DatabaseKeyRing : IXmlRepository
{
    private readonly ConsoleDatabase _database;

    public DatabaseKeyRing(ConsoleDatabase database)
    {
        _database = database;
    }

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        var elements = new List<XElement>();
        using DbConnection connection = _database.Open();
        using DbCommand select = ConsoleDatabase.Command(connection, "SELECT xml FROM console_protection_keys ORDER BY id;");
        using DbDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            elements.Add(XElement.Parse(reader.GetString(0)));
        }

        return elements;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using DbConnection connection = _database.Open();
        using DbCommand insert = ConsoleDatabase.Command(connection,
            "INSERT INTO console_protection_keys (friendly_name, xml) VALUES (@name, @xml);",
            ("@name", friendlyName), ("@xml", element.ToString(SaveOptions.DisableFormatting)));
        insert.ExecuteNonQuery();
    }
}
