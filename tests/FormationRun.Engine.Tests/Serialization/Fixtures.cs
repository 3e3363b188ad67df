/*
 * Holds scene and prefab texts that tests write into a content folder before loading them.
 * EveryKindScene stands alone, but the team texts form a chain: TeamScene names
 * prefabs/team.prefab.json, which names prefabs/member.prefab.json twice, so a test must write the
 * files at those paths. Values change along that chain: the member's Tally.id is 9 and the team's
 * overrides make it 0 and 1. TeamScene renames Member1 to Lead, so its override key still says
 * Member1 while its reference says Team/Lead/Model/Hand.
 */
namespace FormationRun.Engine.Tests.Serialization;

/// <summary>Small content files shared by the loading and schema tests (single quotes stand for double quotes).</summary>
internal static class Fixtures
{
    /// <summary>Every field kind, and references to an object, a transform, components and arrays of them.</summary>
    public const string EveryKindScene = """
        {
          '$schema': '../scene.schema.json',
          'name': 'sink',
          'objects': [
            {
              'name': 'Team', 'tag': 'Player', 'layer': 'TeamBody',
              'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': [2, 2, 2],
              'components': [
                {
                  'type': 'KitchenSink',
                  'fields': {
                    'count': 3, 'big': 9007199254740993, 'speed': 2.5, 'precise': 0.1, 'flag': true,
                    'label': 'hi', 'gait': 'Sprint', 'freeze': ['X', 'Z'],
                    'range': { 'min': -30, 'max': 30, 'who': { 'ref': 'Team/Member0' } },
                    'v2': [1, 2], 'v3': [1, 2, 3], 'v4': [1, 2, 3, 4], 'turn': [0, 90, 0],
                    'tint': '#FF000080', 'tint2': [0, 0.5, 1, 1],
                    'numbers': [1, 2, 3], 'names': ['a', 'b'], 'clip': 'jump',
                    'target': { 'ref': 'Course/Bar' },
                    'anchor': { 'ref': 'Team/Member1' },
                    'tally': { 'ref': 'Team/Member1' },
                    'anyBehaviour': { 'ref': 'Team' },
                    'targets': [{ 'ref': 'Course' }, null, { 'ref': 'Team/Member0' }],
                    'anchors': [{ 'ref': 'Course/Bar' }],
                    'tallies': [{ 'ref': 'Team/Member1' }, { 'ref': 'Team/Member0' }],
                    '_secret': 7
                  }
                }
              ],
              'children': [
                { 'name': 'Member0', 'components': [{ 'type': 'Tally', 'fields': { 'id': 0 } }] },
                { 'name': 'Member1', 'active': false, 'components': [{ 'type': 'Tally', 'enabled': false, 'fields': { 'id': 1 } }] }
              ]
            },
            { 'name': 'Course', 'layer': 7, 'children': [{ 'name': 'Bar' }] }
          ]
        }
        """;

    /// <summary>A member: references inside it are relative to its root ("." is the root).</summary>
    public const string MemberPrefab = """
        {
          '$schema': '../scene.schema.json',
          'root': {
            'name': 'Member', 'layer': 'TeamBody',
            'components': [
              { 'type': 'Tally', 'fields': { 'id': 9 } },
              { 'type': 'KitchenSink', 'fields': { 'target': { 'ref': 'Model/Hand' }, 'anchor': { 'ref': '.' }, 'numbers': [1] } }
            ],
            'children': [
              { 'name': 'Puppet' },
              { 'name': 'Model', 'children': [{ 'name': 'Hand' }] }
            ]
          }
        }
        """;

    /// <summary>A team of two members: a prefab of prefabs, with overrides by path.</summary>
    public const string TeamPrefab = """
        {
          'root': {
            'name': 'Team',
            'children': [
              { 'prefab': 'prefabs/member.prefab.json', 'name': 'Member0', 'overrides': { '.': { 'Tally.id': 0 } } },
              {
                'prefab': 'prefabs/member.prefab.json', 'name': 'Member1', 'position': [1, 0, 0],
                'overrides': { '.': { 'Tally.id': 1 }, 'Model/Hand': { 'active': false } }
              }
            ]
          }
        }
        """;

    /// <summary>The team in a scene: overrides deep in it, a component and a child appended to its root.</summary>
    public const string TeamScene = """
        {
          'name': 'level',
          'objects': [
            {
              'prefab': 'prefabs/team.prefab.json', 'tag': 'Player',
              'overrides': {
                'Member1': { 'name': 'Lead', 'Tally.enabled': false, 'KitchenSink.numbers': [5, 6], 'KitchenSink.target': { 'ref': 'Goal' } },
                'Member0/Model': { 'scale': [2, 2, 2] }
              },
              'components': [{ 'type': 'KitchenSink', 'fields': { 'target': { 'ref': 'Team/Lead/Model/Hand' } } }],
              'children': [{ 'name': 'Extra' }]
            },
            { 'name': 'Goal' }
          ]
        }
        """;

    /// <summary>
    /// Turns a fixture into real JSON, for callers that do not go through ContentFolder.Write,
    /// which makes the same replacement itself. Each single quote is swapped, with no escape, so a
    /// fixture can't hold an apostrophe inside a name or label: 'it's' would become "it"s" and
    /// break the JSON. Keep numbers as they are written too: the 'big' value 9007199254740993 is
    /// 2^53 + 1, which a double can't hold, so a loader that read it through a double would end up
    /// with 9007199254740992.
    /// </summary>
    public static string Json(string text) => text.Replace('\'', '"');
}
