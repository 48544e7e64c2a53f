// Records of the scene definition as the server spells them. Absent texts read as null, absent records
// and lists as empty ones; consumers treat null and "" alike except where noted.
using System.Text.Json.Nodes;

namespace Venue.Client.Scenes;

#pragma warning disable IDE1006, CS8981 // names follow the server's JSON keys

/// <summary>
/// Models the request for a scene and the reply to it, from the status header down to the scene's
/// own settings. sceneResponseHeader wraps one sceneResponse, which holds the objects, forms,
/// lighting, spawn points and permissions, each in records of its own. All of it is plain data
/// except Fields, which keeps part of its JSON raw and reads labels from it on demand. Vectors come
/// in several types here, some with numbers and some with text, so check the field type before
/// copying one to another.
/// </summary>
public sealed class sceneRequest
{
    public string? sceneID;
    public string? caseID;
    public bool segment;
}

public sealed class sceneResponseHeader
{
    public string? messageStatus;
    public int responseCode;
    public string? responseDescription;
    public string? timestamp;
    /// <summary>
    /// A single scene in spite of its name. It is built before anything is read, so it is non-null
    /// even when the reply carried no scene; use the response code or a field such as sceneID to
    /// tell.
    /// </summary>
    public sceneResponse sceneList = new();
}

public sealed class sceneResponse
{
    public SecondLanguage secondLanguage = new();
    public List<LanguagesData> languagesData = new();
    public bool metaData;
    public string? _id;
    public string? createdBy;
    public string? sceneID;
    public string? welcomeMessage;
    public string? type;
    public string? password;
    public string? hash;
    public string? orgCode;
    public string? sceneName;
    public string? sceneDescription;
    public string? background;
    public string? groundTexture;
    public string? skyBoxNight;
    public string? skyBoxDay;
    public List<string> coordinates = new();
    public Rooms rooms = new();
    public int __v;
    public string? status;
    public string? imageURL;
    public bool isWaterEffect;
    public string? sound;
    public List<sceneObject> objects = new();
    public List<Eforms> eforms = new();
    public Lighting lighting = new();
    public SpawnPoints spawnPoints = new();
    /// <summary>
    /// Same type as spawnPoints but an instance of its own, with its own "0" defaults; it does not
    /// fall back to spawnPoints when its key is absent.
    /// </summary>
    public SpawnPoints adminSpawnPoints = new();
    public CameraSpawnPoints cameraSpawnPoints = new();
    public Permissions permissions = new();
    public List<EmotesDatum> emotesData = new();
    public TimeAndWeather timeAndWeather = new();
    public bool isMap;
    public ProductPayment productpayment = new();
    public ProductCatalogueCheckout productCatalogueCheckout = new();
    public ProductCatalogueSearch productCatalogueSearch = new();
    public bool voiceCommands;
}

/// <summary>
/// Serves positions, sizes and the rotation in Lighting. As a class it is shared on assignment:
/// after a.position = b.position, a change through one object shows in the other, so build a new
/// instance to copy, as SyntheticSceneObject.Create does.
/// </summary>
public sealed class objectXYZ
{
    public float x;
    public float y;
    public float z;
}

/// <summary>
/// Same three numbers as objectXYZ but an unrelated type, so values have to be copied field by
/// field. SyntheticSceneObject.Create turns the vector (0, 90, 0) into x 0, y 90, z 0.
/// </summary>
public sealed class objectRotate
{
    public float x;
    public float y;
    public float z;
}

public sealed class SecondLanguage
{
    public string? label;
    public string? value;
}

public sealed class LanguagesData
{
    public string? label;
    public string? value;
    public bool selected;
}

public sealed class Rooms
{
    public string? coordinates;
    public string? name;
}

/// <summary>
/// Fields and tabs are two flat lists; a field is not nested in a tab but carries a tabID text,
/// which is null when the key is absent.
/// </summary>
public sealed class Eforms
{
    public string? _id;
    public string? name;
    public string? description;
    public List<Fields> fields = new();
    public List<Tab> tabs = new();
    public string? type;
}

/// <summary>
/// OptionLabels walks the raw options node and returns one text per entry, in order, so an index in
/// the result is also the index in options. An entry that is not an object, or whose label is
/// missing or not text, gives "" and keeps its place: [{"label":"Yes"},{"value":"n"},3] gives
/// "Yes", "", "". An empty array gives an empty list, and a node that is not an array gives null.
/// The list is built anew on each call, so keep the result when it is needed repeatedly.
/// </summary>
public sealed class Fields
{
    /// <summary>Kept as read: an absent key (null) and an empty list build different rows.</summary>
    public JsonNode? options;

    /// <summary>The options' labels; null when the definition has no "options" key.</summary>
    public List<string>? OptionLabels() => options is JsonArray list
        ? list.Select(o => o is JsonObject item && item["label"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "").ToList()
        : null;
    public bool isMulti;
    public string? type;
    public string? typeData;
    public string? prompt;
    public string? tabID;
    public string? label;
    /// <summary>
    /// length, minValue and maxValue stay text so that a missing limit remains null. As plain
    /// numbers, an absent maxValue would read 0 and look like a real upper limit.
    /// </summary>
    public string? length;
    public string? minValue;
    public string? maxValue;
    public string? TimeStamp;
    public List<RecognizedField> recognizedFields = new();
    /// <summary>
    /// Entries are raw nodes, and a JSON null in the array is a C# null here, so test each entry
    /// before reading it.
    /// </summary>
    public List<JsonNode?> unrecognizedFields = new();
}

/// <summary>
/// OptionLabels reads the raw nodes and not this class, so a change here does not alter the labels
/// it returns.
/// </summary>
public sealed class Options
{
    public string? value;
    public string? label;
    public string? type;
}

public sealed class Tab
{
    public string? id;
    public int order;
    public string? tabName;
}

public sealed class RecognizedField
{
    public string? fieldName;
    public string? value;
}

public sealed class Lighting
{
    /// <summary>
    /// The key is spelled this way; a corrected field name would no longer match and the flag would
    /// stay false.
    /// </summary>
    public bool Varaible_based_on_time_day;
    public string? mood;
    public string? intensity;
    public objectXYZ rotate = new();
}

/// <summary>
/// An exception to absent texts reading as null: the coordinates and angles start as "0". If only y
/// is sent, as "2", the point reads "0", "2", "0" and parses without a null check. The defaults
/// cover absent keys only, as any assigned value replaces them.
/// </summary>
public sealed class SpawnPoints
{
    public bool sitOnSpawnPoint;
    public bool lockMovement;
    public string? rotateZ = "0";
    public string? rotateY = "0";
    public string? rotateX = "0";
    public string? z = "0";
    public string? y = "0";
    public string? x = "0";
}

/// <summary>
/// Same fields as SpawnPoints but without the "0" defaults. A missing coordinate stays null, so
/// test for it before parsing; in return, an unset camera point can be told from one at the origin.
/// </summary>
public sealed class CameraSpawnPoints
{
    public bool sitOnSpawnPoint;
    public bool lockMovement;
    public string? rotateZ;
    public string? rotateY;
    public string? rotateX;
    public string? z;
    public string? y;
    public string? x;
}

public sealed class Permissions
{
    public string? wakeWord;
    public Buttons buttons = new();
    public List<CommandsConfig> commandsConfig = new();
    public Settings settings = new();
    public List<string> emotes = new();
}

/// <summary>
/// Six records, five of them shaped like CameraPermissions, with no common base type. A rule added
/// for one button has to be repeated for the others.
/// </summary>
public sealed class Buttons
{
    public CameraPermissions camera = new();
    public DocumentPermissions document = new();
    public PinPermissions pin = new();
    public WhiteBoardPermissions whiteBoard = new();
    public ScreenSharePermissions screenShare = new();
    public WebCamPermissions webCam = new();
}

public sealed class CameraPermissions
{
    public string? name;
    /// <summary>
    /// allowed and notAllowed are separate flags and not opposites by construction. With no key
    /// both are false, so !allowed is true while notAllowed is false; decide which of them a check
    /// relies on.
    /// </summary>
    public bool notAllowed;
    public bool adminPermission;
    public bool allowed;
}

public sealed class CommandsConfig
{
    public List<Command> commands = new();
    public string? category_name;
}

public sealed class Command
{
    public List<string> alternates = new();
    public string? keywords;
    public string? type;
    public bool allowed;
    public string? text;
}

public sealed class Settings
{
    public VoiceRecognition voiceRecognition = new();
    public FaceTracking faceTracking = new();
    public GenAI genAI = new();
    public VoiceCloning voiceCloning = new();
    public AllowedRewards allowedRewards = new();
    public AllowedServices allowedServices = new();
}

public sealed class VoiceRecognition
{
    public string? name;
    public bool notAllowed;
    public bool allowed;
}

public sealed class AllowedRewards
{
    public bool allowed;
    public bool notAllowed;
}

public sealed class AllowedServices
{
    public bool notAllowed;
    public bool allowed;
}

public sealed class EmotesDatum
{
    public string? _id;
    public string? name;
    public string? description;
    public string? videoLink;
}

public sealed class TimeAndWeather
{
    public TimeOfTheDay timeOfTheDay = new();
    public bool calculated;
    public int hour;
    public Season season = new();
    public string? dayOfTheYear;
    /// <summary>
    /// Text keeps an absent latitude (null) apart from "0", which is a real place on the equator.
    /// hour above is a number and reads 0 in both cases.
    /// </summary>
    public string? latitude;
    public string? longitude;
    public Weather weather = new();
}

public sealed class TimeOfTheDay
{
    public string? label;
    public string? value;
}

public sealed class ProductPayment
{
    public string? walletAddress;
    public string? matic;
    public string? bsc;
    public string? eth;
    public string? MerchantID;
    public string? provider;
}

/// <summary>
/// The three vectors differ in type: rotate holds float, size holds text and position holds double.
/// Building a float vector from position needs an explicit cast and can lose digits: 16777217
/// becomes 16777216.
/// </summary>
public sealed class ProductCatalogueCheckout
{
    public int template;
    public string? glbURL;
    public Rotate rotate = new();
    public Size size = new();
    public Position position = new();
    public LookAt lookAt = new();
    public Spawn spawn = new();
}

public sealed class ProductCatalogueSearch
{
    public int template;
    public string? glbURL;
    public Rotate rotate = new();
    public Size size = new();
    public Position position = new();
}

public sealed class Position
{
    public double z;
    public double y;
    public double x;
}

public sealed class Rotate
{
    public float z;
    public float y;
    public float x;
}

/// <summary>
/// Also the size of a QuestionOption in a vote poll, so a change here reaches further than the
/// product catalogue.
/// </summary>
public sealed class Size
{
    public string? x;
    public string? y;
    public string? z;
}

public sealed class LookAt
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class Spawn
{
    public string? z;
    public string? y;
    public string? x;
}

public sealed class DocumentPermissions
{
    public string? name;
    public bool notAllowed;
    public bool adminPermission;
    public bool allowed;
}

public sealed class PinPermissions
{
    public string? name;
    public bool notAllowed;
    public bool adminPermission;
    public bool allowed;
}

public sealed class WhiteBoardPermissions
{
    public string? name;
    public bool notAllowed;
    public bool adminPermission;
    public bool allowed;
}

public sealed class ScreenSharePermissions
{
    public string? name;
    public bool notAllowed;
    public bool adminPermission;
    public bool allowed;
}

public sealed class WebCamPermissions
{
    public string? name;
    public bool notAllowed;
    public bool adminPermission;
    public bool allowed;
}

public sealed class FaceTracking
{
    public string? name;
    public bool notAllowed;
    public bool allowed;
}

public sealed class GenAI
{
    public string? name;
    public bool notAllowed;
    public bool allowed;
}

public sealed class VoiceCloning
{
    public string? name;
    public bool notAllowed;
    public bool allowed;
}

public sealed class Season
{
    public string? label;
    public string? value;
}

public sealed class Weather
{
    public string? label;
    public string? value;
}
