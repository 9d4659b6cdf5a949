/*
 * Marks a table public or private; the default is PublicTable.
 */
namespace ZelmoBront.Engine.Shared;

public enum TableType
{
    PublicTable = 0,
    PrivateTable = 1,
}
