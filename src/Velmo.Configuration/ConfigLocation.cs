namespace Velmo.Configuration;

/// <summary>Where in the configuration something stands: the file, the record (its id) and the field path.</summary>
/// <param name="File">The file name, for example "enemies.json".</param>
/// <param name="Record">The record's id; for a record without a usable id its type and position, for example "EnemyData[3]".</param>
/// <param name="Field">The field path inside the record, for example "Data[1].Girth.Min"; empty for the whole record.</param>
public sealed record ConfigLocation(string File, string Record, string Field)
{
    public ConfigLocation WithField(string field) => this with { Field = field };

    public override string ToString()
    {
        var text = File;
        if (Record.Length > 0)
        {
            text += ": " + Record;
        }
        if (Field.Length > 0)
        {
            text += ": " + Field;
        }
        return text;
    }
}
