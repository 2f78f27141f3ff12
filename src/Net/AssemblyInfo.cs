namespace Corvanta.Net;
