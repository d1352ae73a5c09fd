/*
 * Loads the project settings when a content folder is opened and checks them against the folder's
 * index. ReadProject parses the file into fields, fills a fresh ProjectSettings from them, passes
 * it to CheckProject and only then publishes it as Project. One error list travels through the
 * reader, the build context and the check, and is reported once at the end. A mistake in a value
 * therefore does not stop the opening, while a missing or unparsable file throws ContentException.
 */
using System.Text.Json;

namespace Quorvex.Engine.Content;

public sealed partial class ContentDatabase
{
    /// <summary>
    /// <c>project.json</c>: the fields of <see cref="ProjectSettings"/> by name ("Title", "WindowWidth",
    /// "Scenes", "Layers", "Tags", "IgnoredCollisions", "FixedStepSeconds", "Gravity", "Navigation",
    /// "DefaultFont"...), then checked against the folder: every listed scene has its file, pairs name real
    /// layers, the default font is a file of the folder.
    /// </summary>
    private void ReadProject()
    {
        const string file = ContentIndex.ProjectFile;
        if (!_index.Contains(file))
        {
            throw new ContentException([new ContentError(file, string.Empty, string.Empty, string.Empty, "file not found")]);
        }
        var errors = new List<ContentError>();
        // A fresh instance carries the defaults, so a setting the file leaves out keeps its
        // default value.
        var project = new ProjectSettings();
        var reader = new ContentReader(this, file, errors);
        // Throws on damaged JSON, in which case nothing below runs and Project keeps the defaults
        // it was created with.
        var fields = ReadFile(file, (ref Utf8JsonReader json) => reader.ReadSettings(ref json, typeof(ProjectSettings)));
        new BuildContext(this, file, errors).Fill(project, fields);
        CheckProject(project, errors);
        Project = project;
        Report(errors);
    }

    /// <summary>
    /// Repairs some values as well as adding errors. The null replacements must stay first, because
    /// the later checks use the lists, the font and the navigation settings without testing for
    /// null.
    /// </summary>
    private void CheckProject(ProjectSettings project, List<ContentError> errors)
    {
        void Error(string field, string message) => errors.Add(new ContentError(ContentIndex.ProjectFile, string.Empty, string.Empty, field, message));

        // An explicit null keeps the default rather than leaving the engine without a list.
        var defaults = new ProjectSettings();
        project.Title ??= defaults.Title;
        project.Scenes ??= defaults.Scenes;
        project.Layers ??= defaults.Layers;
        project.Tags ??= defaults.Tags;
        project.IgnoredCollisions ??= defaults.IgnoredCollisions;
        project.Navigation ??= defaults.Navigation;
        project.DefaultFont ??= defaults.DefaultFont;
        // Null pairs are dropped without an error, so the collision check below can read both
        // names of each pair.
        project.IgnoredCollisions.RemoveAll(pair => pair is null);

        if (project.WindowWidth <= 0 || project.WindowHeight <= 0)
        {
            Error(nameof(ProjectSettings.WindowWidth), $"the window must be at least 1 x 1 (found {project.WindowWidth} x {project.WindowHeight})");
        }
        if (project.TargetFramesPerSecond <= 0)
        {
            Error(nameof(ProjectSettings.TargetFramesPerSecond), "must be above 0");
        }
        // Written as a negated comparison so that NaN is caught too: NaN <= 0 is false, but !(NaN
        // > 0) is true.
        if (!(project.FixedStepSeconds > 0f))
        {
            Error(nameof(ProjectSettings.FixedStepSeconds), $"must be above 0 (found {project.FixedStepSeconds})");
            project.FixedStepSeconds = defaults.FixedStepSeconds;
        }
        // Names are matched and suggested later; a null among them would break both.
        for (var i = 0; i < project.Layers.Count; i++)
        {
            if (project.Layers[i] is null)
            {
                Error($"{nameof(ProjectSettings.Layers)}[{i}]", "expected a layer name (a string; \"\" for an unnamed layer), found null");
                // Replaced, not removed, because a layer is known by its position: in ["A", null,
                // "B"], B must stay at index 2.
                project.Layers[i] = string.Empty;
            }
        }
        // Runs backwards because RemoveAt shifts the later entries down; this way no entry is
        // skipped and each reported index is the tag's place before any removal.
        for (var i = project.Tags.Count - 1; i >= 0; i--)
        {
            if (project.Tags[i] is null)
            {
                Error($"{nameof(ProjectSettings.Tags)}[{i}]", "expected a tag name, found null");
                project.Tags.RemoveAt(i);
            }
        }
        if (project.Layers.Count > 32)
        {
            Error(nameof(ProjectSettings.Layers), $"at most 32 layers, found {project.Layers.Count}");
        }
        for (var i = 0; i < project.Layers.Count; i++)
        {
            var name = project.Layers[i] ?? string.Empty;
            // IndexOf finds the first use, so only repeats are reported: ["A", "B", "A"] gives one
            // error, at index 2. Unnamed layers may repeat.
            if (name.Length > 0 && project.Layers.IndexOf(name) != i)
            {
                Error($"{nameof(ProjectSettings.Layers)}[{i}]", $"layer name '{name}' is used twice");
            }
        }
        if (project.Scenes.Count == 0)
        {
            Error(nameof(ProjectSettings.Scenes), "the scene list is empty");
        }
        for (var i = 0; i < project.Scenes.Count; i++)
        {
            var scene = project.Scenes[i] ?? string.Empty;
            // A repeated scene gets only this error; whether its file exists is checked at its
            // first place in the list.
            if (project.Scenes.IndexOf(scene) != i)
            {
                Error($"{nameof(ProjectSettings.Scenes)}[{i}]", $"scene '{scene}' is listed twice");
            }
            else if (!_index.Scenes.ContainsKey(scene))
            {
                Error($"{nameof(ProjectSettings.Scenes)}[{i}]", $"no scene file {ContentIndex.ScenesFolder}{scene}{ContentIndex.SceneSuffix}");
            }
        }
        for (var i = 0; i < project.IgnoredCollisions.Count; i++)
        {
            var pair = project.IgnoredCollisions[i];
            foreach (var layer in (ReadOnlySpan<string>)[pair.A ?? string.Empty, pair.B ?? string.Empty])
            {
                // Valid indexes are 0 to 31, matching the limit of 32 layers above. Both names are
                // checked, so one pair can give two errors.
                if (project.LayerIndex(layer) is < 0 or > 31)
                {
                    Error($"{nameof(ProjectSettings.IgnoredCollisions)}[{i}]", $"unknown layer '{layer}'");
                }
            }
        }
        // An empty name skips the check, and the path must pass as a safe content path before the
        // index is asked.
        if (project.DefaultFont.Length > 0 && !(ContentJson.IsSafeContentPath(project.DefaultFont) && _index.Contains(project.DefaultFont)))
        {
            Error(nameof(ProjectSettings.DefaultFont), $"no file '{project.DefaultFont}' in the content folder");
        }
        var navigation = project.Navigation;
        // Negated comparisons again, so NaN fails. A radius of 0 is allowed, and one error covers
        // all three values.
        if (!(navigation.CellSize > 0f) || !(navigation.AgentRadius >= 0f) || !(navigation.AgentHeight > 0f))
        {
            Error(nameof(ProjectSettings.Navigation), "the cell size and agent height must be above 0 and the agent radius not below 0");
        }
    }
}
