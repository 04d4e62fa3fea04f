using BuildPlus;
using Quarn.Settings;
using BuildVersion = BuildPlus.Version;

namespace Game.Tests.Settings;

public class BuildRecordTests
{
    private static BuildVersion V(int major, int minor, int build, int revision, DateTime date, string dateString = "") =>
        new() { major = major, minor = minor, build = build, revision = revision, date = date, dateString = dateString };

    [Fact]
    public void The_record_round_trips_through_XML_with_its_notes_and_without_its_release_notes()
    {
        var record = new Build { xmlVersion = 3, releaseNotes = "not in the XML" };
        var version = V(1, 9, 12, 345, new DateTime(2024, 5, 1, 15, 30, 0));
        version.notes.Add(new BuildVersion.Note { category = BuildVersion.Note.Category.Features, description = "Boss rush" });
        version.notes.Add(new BuildVersion.Note { category = BuildVersion.Note.Category.KnownIssues, description = "<none> & more" });
        record.versions.Add(version);
        record.versions.Add(V(1, 9, 11, 300, DateTime.MinValue, "2024.04.01.0900"));

        var xml = record.ToXML();
        Assert.DoesNotContain("<?xml", xml);
        Assert.Contains("\n  <xmlVersion>3</xmlVersion>", xml);
        Assert.Contains("<category>Features</category>", xml);
        Assert.Contains("<dateString>2024.05.01.1530</dateString>", xml);
        Assert.DoesNotContain("releaseNotes", xml);
        Assert.DoesNotContain("CurrentVersion", xml);

        var back = Build.FromXML(xml);
        Assert.Equal(3, back.xmlVersion);
        Assert.Equal(string.Empty, back.releaseNotes);
        Assert.Equal(2, back.versions.Count);
        Assert.Equal("1.9.12-345 (2024.05.01.1530)", back.CurrentVersion!.ToString());
        Assert.Equal(new[] { "Boss rush", "<none> & more" }, back.versions[0].notes.Select(n => n.description));
        Assert.Equal(BuildVersion.Note.Category.KnownIssues, back.versions[0].notes[1].category);
        Assert.Equal("1.9.11-300 (2024.04.01.0900)", back.versions[1].ToString());

        using var stream = record.ToXMLStream();
        Assert.Equal(0, stream.Position);
        stream.Position = stream.Length;
        Assert.Equal(2, Build.FromXML(stream).versions.Count); // read from the start whatever the position
    }

    [Fact]
    public void A_version_with_no_date_keeps_its_stored_date_text_when_written()
    {
        var version = V(2, 0, 0, 1, DateTime.MinValue, "2023.01.02.0304");
        version.PreSerialize();
        Assert.Equal("2023.01.02.0304", version.dateString);
        Assert.Equal("2.0.0-1 (2023.01.02.0304)", version.ToString());
        Assert.Contains("<dateString>2023.01.02.0304</dateString>", new Build { versions = { version } }.ToXML());

        var dated = V(2, 0, 0, 2, new DateTime(2025, 12, 31, 23, 59, 0), "stale");
        dated.PreSerialize();
        Assert.Equal("2025.12.31.2359", dated.dateString);
    }

    [Fact]
    public void An_empty_list_has_no_current_version()
    {
        Assert.Null(new Build().CurrentVersion);
        Assert.Null(Build.FromXML("<Build><xmlVersion>1</xmlVersion></Build>").CurrentVersion);
    }

    [Fact]
    public void Unknown_elements_are_skipped_and_a_document_type_definition_is_refused()
    {
        var back = Build.FromXML("<Build><future>x</future><xmlVersion>2</xmlVersion><versions><Version><major>4</major><extra/></Version></versions></Build>");
        Assert.Equal(2, back.xmlVersion);
        Assert.Equal(4, back.versions[0].major);

        const string entity = "<!DOCTYPE Build [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Build><xmlVersion>&e;</xmlVersion></Build>";
        Assert.ThrowsAny<Exception>(() => Build.FromXML(entity));
    }

    [Fact]
    public void The_shipped_settings_hold_the_history_and_its_newest_version_first()
    {
        var (name, json) = SettingsAssets.ReadContentFolder("Settings").Single(a => a.name == "BuildInfo");
        var info = Assert.IsType<BuildInfo>(SettingsAssets.Read(name, json));
        var current = info.build.CurrentVersion!;
        Assert.Matches(@"^\d+\.\d+\.\d+-\d+ \(\d{4}\.\d{2}\.\d{2}\.\d{4}\)$", current.ToString());
        Assert.True(info.build.versions.Skip(1).All(v => v.date <= current.date));
        Assert.Throws<InvalidDataException>(() => SettingsAssets.Read("BuildInfo", "{\"type\":\"BuildPlus.BuildInfo\",\"fields\":{\"build\":\"<Build>\"}}"));
    }
}
