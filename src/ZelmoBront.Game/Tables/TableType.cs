/*
 * Separates public from private tables for the panels that take it.
 */
namespace ZelmoBront.Game.Tables;

public enum TableType
{
    PublicTable = 0,
    PrivateTable = 1,
}
