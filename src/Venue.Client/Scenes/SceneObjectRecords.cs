// Records of the scene definition as the server spells them. Absent texts read as null, absent records
// and lists as empty ones; consumers treat null and "" alike except where noted.
using System.Text.Json.Nodes;

namespace Venue.Client.Scenes;

#pragma warning disable IDE1006, CS8981 // names follow the server's JSON keys

/// <summary>
/// Holds one placed object of a scene with the settings of what it can show or do, as plain data in
/// public fields with no behaviour. sceneObject is the root, and its fields lead to the small
/// records declared after it and to the widget records. A new instance builds its whole tree of
/// empty records at once, so code can walk a path such as teleport.scene.position without null
/// checks. The field names are the JSON keys, so renaming a field cuts it off from its value.
/// SyntheticSceneObject fills the same class in code for models outside the scene definition.
/// </summary>
public sealed class sceneObject
{
    public string? name;
    public string? players;
    /// <summary>
    /// Several settings come as a flag beside a config record: timeBound, hollowMan, betweenHours,
    /// lazyLoad, proximityLoading. The config is built even when its key is absent, so a null test
    /// on it proves nothing; the flag tells whether the setting is on.
    /// </summary>
    public bool timeBound;
    public TimeBoundConfig timeBoundConfig = new();
    public QrCode qrCode = new();
    public string? botType;
    public string? type;
    public string? format;
    public string? glbURL;
    public string? glbURLLow;
    public string? videoUrl;
    public string? template;
    public objectXYZ position = new();
    /// <summary>
    /// Without a key this reads 0 on each axis, not 1, so a model scaled directly by it would
    /// shrink to a point. Code that makes a record itself has to pass a size, as
    /// SyntheticSceneObject.Create does.
    /// </summary>
    public objectXYZ size = new();
    public objectCollidor collidor = new();
    public Video video = new();
    public DataGrids dataGrid = new();
    public bool isDraggable;
    /// <summary>
    /// Unlike the other records here, this one is declared nullable. It starts as zero angles, but
    /// code that reads it still has to handle null.
    /// </summary>
    public objectRotate? rotate = new();
    public bool periodicRotation;
    public List<DialogueBox> dialogue = new();
    public Sound sound = new();
    public string? textToSpeechEngine;
    public Tile tile = new();
    public int __v;
    public string? _id;
    public Document document = new();
    public string? fileUrl;
    public ObjSound objSound = new();
    public Teleport teleport = new();
    /// <summary>
    /// isActive and isVisible both start false, so a record made in code is neither until they are
    /// set; SyntheticSceneObject.Create sets both to true.
    /// </summary>
    public bool isActive;
    public bool isVisible;
    public bool proximity;
    public bool onClick;
    public bool greet;
    public string? glbImage;
    /// <summary>
    /// Separate from sceneLight below: this one holds whole numbers and an x, y, z of its own,
    /// while sceneLight holds its intensity and range as text and has a template.
    /// </summary>
    public Lights light = new();
    public string? link;
    public string? linkContentType;
    public string? capacity;
    public bool isTable;
    public bool isFloor;
    public bool playOnProximity;
    public bool playOnClick;
    public bool uaePass;
    public List<Reaction> reaction = new();
    public List<ScorecardDialogue> scorecardDialogue = new();
    public PaymentDetails paymentDetails = new();
    public string? dialogueType;
    /// <summary>
    /// Not the same data as trajectories below. This is a bare list of points keyed positionX,
    /// positionY and positionZ, while trajectories wraps points keyed x, y and z together with one
    /// speed.
    /// </summary>
    public List<Trajectory> trajectory = new();
    public string? avatarLink;
    public string? avatarName;
    public string? knowledgeBaseGreeting;
    public Calendar calendar = new();
    public bool lazyLoad;
    public Social social = new();
    public PinPad pinPad = new();
    public clock clock = new();
    public Progress progress = new();
    public VotePoll votePoll = new();
    public List<Service> services = new();
    public string? eform;
    public Billboard billboard = new();
    public Biometric biometric = new();
    public Instrument instrument = new();
    public Wearable wearable = new();
    public List<Wheel> wheel = new();
    public Output output = new();
    public List<MapPin> mapPins = new();
    public Map map = new();
    public string? outlineColor;
    public Vegetation vegetation = new();
    public Lift lift = new();
    public Games game = new();
    public Timeline timeline = new();
    public sceneLight sceneLight = new();
    public LazyLoadConfig lazyLoadConfig = new();
    /// <summary>
    /// The @ only lets a C# keyword serve as a name; the field is really called "event", and that
    /// is the key it matches.
    /// </summary>
    public Event_Feature @event = new();
    public TreasureHunt treasureHunt = new();
    public HollowManConfig hollowManConfig = new();
    public bool hollowMan;
    public bool isTooltip;
    public bool showInVr;
    /// <summary>
    /// The help record carries a showHelp of its own. The two are independent values, so setting
    /// one leaves the other as it was.
    /// </summary>
    public bool showHelp;
    public string? tooltip;
    public Trajectories trajectories = new();
    public ReflectionProbe2 reflectionProbe = new();
    public SmartATM smartATM = new();
    public DistanceCullingConfig distanceCullingConfig = new();
    public RenderModeConfig renderModeConfig = new();
    public GamePolicy gamePolicy = new();
    public bool proximityLoading;
    public ProximityLoadingConfig proximityLoadingConfig = new();
    public Cube cube = new();
    public HappinessMeter happinessMeter = new();
    public EformConfig eformConfig = new();
    public BetweenHoursConfig betweenHoursConfig = new();
    public bool betweenHours;
    public Media media = new();
    public bool secondLanguageAvailable;
    public Infoboard infoboard = new();
    /// <summary>
    /// Independent of multipleImages: the flag can be true while the list is empty, so check the
    /// count before taking the first image.
    /// </summary>
    public bool isMultipleImage;
    public List<string> multipleImages = new();
    public Help help = new();
    public Visualize visualize = new();
    public ParticleConfig particleConfig = new();
    public bool showParticle;
    public List<SelectedProduct> selectedProducts = new();
    public JumpPoints jumpPoints = new();
    public bool lowQualityCheck;
    public Video3d video3d = new();
}

public sealed class TimeBoundConfig
{
    public string? end;
    public string? start;
}

/// <summary>
/// The spelling belongs to the key: the field collidor in sceneObject has to keep it to receive its
/// value, whereas the class name takes no part in the match.
/// </summary>
public sealed class objectCollidor
{
    public string? type;
    public objectXYZ size = new();
}

public sealed class Video
{
    public bool mute;
    public string? presenter;
    public string? url;
    public string? type;
}

public sealed class Sound
{
    public string? welcome;
    public string? bye;
}

public sealed class ObjSound
{
    public string? url;
    public float proximity;
    public bool loop;
    public float spatialBlend;
}

/// <summary>
/// Used both by an object itself and by a Reaction. It has a name and id beside those of its nested
/// scene, and because scene is built even when absent, a missing target shows as a null scene.id,
/// not as a null scene.
/// </summary>
public sealed class Teleport
{
    public string? name;
    public string? id;
    public Scene scene = new();
    public string? message;
}

public sealed class Scene
{
    public string? name;
    public string? id;
    public string? roomId;
    public objectXYZ position = new();
}

public sealed class Lights
{
    public float x;
    public float y;
    public float z;
    /// <summary>
    /// intensity and range are whole numbers, so 0.5 cannot be held here. An absent value reads 0,
    /// the same as a 0 that was sent.
    /// </summary>
    public int intensity;
    public int range;
    public string? color;
}

public sealed class DialogueBox
{
    public string? id;
    /// <summary>
    /// isFirst and isLast travel with the entry and are not worked out from its place in the
    /// dialogue list. Reordering or removing entries leaves the flags as they were.
    /// </summary>
    public bool isFirst;
    public bool isLast;
    public string? question;
    public List<DialogBoxOptions> options = new();
}

public sealed class DialogBoxOptions
{
    public string? label;
    public string? action;
}

public sealed class LazyLoadConfig
{
    public int z;
    public int y;
    public int x;
    public string? type;
}

/// <summary>
/// The distances are numbers but x, y and z are text, so they need parsing. Parse with the
/// invariant culture: under a German culture "2.5" reads as 25, because the point counts as a group
/// separator there.
/// </summary>
public sealed class ProximityLoadingConfig
{
    public float loadingDistance;
    public float unloadingDistance;
    public string? x;
    public string? y;
    public string? z;
}

public sealed class BetweenHoursConfig
{
    public string? from;
    public string? to;
}

public sealed class DistanceCullingConfig
{
    public string? type;
    public bool distanceCulling;
}

public sealed class RenderModeConfig
{
    public string? type;
    public bool renderMode;
}

public sealed class HollowManConfig
{
    public string? x;
    public string? y;
}

public sealed class Trajectories
{
    public string? speed;
    public List<Coordinate> coordinates = new();
}

public sealed class Coordinate
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class Trajectory
{
    public string? positionX;
    public string? positionY;
    public string? positionZ;
}

public sealed class JumpPoints
{
    public float z;
    public float y;
    public float x;
}

/// <summary>
/// A tree of its own: transform holds position and rotate as text, and content holds the texts in
/// two languages. The nested records exist even without their keys, so only the leaf texts show
/// whether anything was sent.
/// </summary>
public sealed class Help
{
    public bool showHelp;
    public string? helpTemplate;
    public string? templateUrl;
    public HelpTransform transform = new();
    public HelpContent content = new();
}

public sealed class HelpTransform
{
    public HelpPosition position = new();
    public helpRotate rotate = new();
}

public sealed class HelpPosition
{
    public string? x;
    public string? y;
    public string? z;
}

public sealed class helpRotate
{
    public string? x;
    public string? y;
    public string? z;
}

public sealed class HelpContent
{
    public string? englishContent;
    public string? otherLanguage;
    public string? otherLanguageContent;
}

public sealed class ParticleConfig
{
    public ParticleType type = new();
}

public sealed class ParticleType
{
    public string? value;
    public string? label;
}

public sealed class Media
{
    public bool video;
    public bool audio;
    public bool text;
}

/// <summary>
/// Settings that look like switches, such as autoStart and playMultiple, are text. Compare their
/// value: a test for null or "" alone would count "false" as set.
/// </summary>
public sealed class GamePolicy
{
    public string? playMultiple;
    public string? winner;
    public string? autoStart;
    public string? reward;
    public string? to;
    public string? from;
    public string? scope;
}

/// <summary>
/// One instance carries the data for many kinds of reaction side by side, and the records of kinds
/// that were not sent are present but empty. Choose the kind from a text or a filled leaf, not from
/// a record being non-null. Both sceneObject and MapPin hold lists of these. Those lists start
/// empty, which ends the chain of initializers; a field of type sceneObject created here with new()
/// would build objects without end and overflow the stack.
/// </summary>
public sealed class Reaction
{
    public string? endPoint;
    public string? route;
    /// <summary>
    /// activate and deActivate share the type Activate, so one method can take either list. appear,
    /// disappear and wane have the same id and name but separate types, and need a method each or a
    /// conversion.
    /// </summary>
    public List<Activate> activate = new();
    public List<Activate> deActivate = new();
    public List<Appear> appear = new();
    public List<Disappear> disappear = new();
    public TimeOut timeOut = new();
    public List<Wane> wane = new();
    public Move move = new();
    public Rotates rotate = new();
    public Teleport teleport = new();
    public Inflate inflate = new();
    public Deflate deflate = new();
    public TeleportLookAt teleportLookAt = new();
    public List<Follow> follow = new();
    public Speed speed = new();
    public Bind bind = new();
    public StoryReaction story = new();
    /// <summary>
    /// The speed record holds a followSpeed too. The two are separate keys, and each reads 0 when
    /// absent.
    /// </summary>
    public int followSpeed;
    public string? type;
    public string? max;
    public string? min;
    public string? name;
    public string? animation;
    public string? soundType;
    public AnimationObject animationObject = new();
    public string? animationType;
    public MoveObject moveObject = new();
    public string? moveType;
    public string? sound;
    public string? eform;
}

public sealed class Activate
{
    public string? id;
    public string? name;
}

/// <summary>
/// z is declared first here and in several records below. Values arrive by key, so
/// {"x":"1","z":"3"} gives x "1", y null, z "3"; code that lists fields in declaration order would
/// see z before x.
/// </summary>
public sealed class Move
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class Inflate
{
    public string? id;
    public string? name;
    public string? z;
    public string? y;
    public string? x;
}

/// <summary>
/// Both delays are text, so an absent one is null and stays distinct from "0", a delay of nothing.
/// </summary>
public sealed class TimeOut
{
    public string? appear;
    public string? activate;
}

public sealed class Speed
{
    public int followSpeed;
    public int moveSpeed;
}

public sealed class Bind
{
    public string? label;
    public string? value;
}

public sealed class StoryReaction
{
    public StepReaction step = new();
    public string? storyID;
    public string? storyName;
}

public sealed class StepReaction
{
    /// <summary>
    /// Keep the spelling: it is the key, and a corrected name would leave the number at 0 without
    /// an error.
    /// </summary>
    public int sequance;
    public string? name;
}

public sealed class Appear
{
    public string? id;
    public string? name;
}

public sealed class Disappear
{
    public string? id;
    public string? name;
}

public sealed class AnimationObject
{
    public string? id;
    public string? name;
}

public sealed class MoveObject
{
    public string? id;
    public string? name;
}

public sealed class Wane
{
    public string? name;
    public string? id;
}

public sealed class Rotates
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class Deflate
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class TeleportLookAt
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class Follow
{
    public string? z;
    public string? y;
    public string? x;
}
