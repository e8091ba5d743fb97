/* Reads of row fields by row pointer and byte offset, and the variable parts of a row. Row pointers
 * are the ones this module handed out; offsets are those of the config's schema. */
#include <string.h>

#include "gdata.h"
#include "gdata_internal.h"

#define READ_AS(type, data, offset)                    \
    do {                                               \
        type value = 0;                                \
        if ((data) != NULL)                            \
            memcpy(&value, (data) + (offset), sizeof value); \
        return value;                                  \
    } while (0)

uint16_t ReadUInt16(const unsigned char *data, int32_t offset) { READ_AS(uint16_t, data, offset); }
uint32_t ReadUInt32(const unsigned char *data, int32_t offset) { READ_AS(uint32_t, data, offset); }
int32_t ReadSInt32(const unsigned char *data, int32_t offset) { READ_AS(int32_t, data, offset); }
uint64_t ReadUInt64(const unsigned char *data, int32_t offset) { READ_AS(uint64_t, data, offset); }
int64_t ReadSInt64(const unsigned char *data, int32_t offset) { READ_AS(int64_t, data, offset); }

int32_t ReadBool(const unsigned char *data, int32_t offset)
{
    return data != NULL && data[offset] != 0;
}

const unsigned char *ReadString(const unsigned char *data, int32_t offset, int32_t *size)
{
    uint32_t at = ReadUInt32(data, offset);
    if (size != NULL)
        *size = at == 0 ? 0 : (int32_t)ReadUInt32(data, offset + 4);
    return at == 0 ? NULL : data + at;
}

const unsigned char *GetVariableAttributePtr_CSharp(const unsigned char *data, int32_t variable_attr_index)
{
    if (data == NULL)
        return NULL;
    const gd_table *table = ((const gd_row_header *)(data - sizeof(gd_row_header)))->table;
    if (variable_attr_index < 0 || (uint32_t)variable_attr_index >= table->repeated_count)
        return NULL;
    uint32_t at = ReadUInt32(data, (int32_t)table->repeated_offsets[variable_attr_index]);
    return at == 0 ? NULL : data + at;
}

const unsigned char *GetRepeatedStructElementPtr_CSharp(const unsigned char *repeated, int32_t index)
{
    if (repeated == NULL || index < 0 || index >= ReadUInt16(repeated, 0))
        return NULL;
    return repeated + 4 + (size_t)index * ReadUInt16(repeated, 2);
}
